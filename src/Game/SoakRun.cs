using System.Diagnostics;
using System.Globalization;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Game;

/// <summary>
/// A soak run (<c>--soak MINUTES</c>): random pointer and key input for that long, then a normal quit. Every
/// minute the log gets one line of the managed heap (after a full collection, so what is still held, not
/// garbage waiting), the process's memory, the script errors and other errors logged and the exceptions
/// thrown so far; the last line sums the run up. Memory that climbs from minute to minute is a leak.
/// </summary>
public sealed class SoakRun : IDisposable
{
    private readonly World _world;
    private readonly double _minutes;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action _check;
    private int _minute;
    private long _frames;
    private int _scriptErrors;
    private int _otherErrors;
    private int _exceptions;
    private readonly Dictionary<string, int> _screens = new(StringComparer.Ordinal);
    private readonly Action<Scene, LoadSceneMode> _onSceneLoaded;

    private SoakRun(World world, double minutes)
    {
        _world = world;
        _minutes = minutes;
        _check = Check;
        _onSceneLoaded = OnSceneLoaded;
        world.Scenes.SceneLoaded += _onSceneLoaded;
        world.Log.MessageLogged += OnLogged;
        AppDomain.CurrentDomain.FirstChanceException += OnException;
        world.Schedule.Add(FrameStep.EndOfFrame, _check);
    }

    /// <summary>Starts the report; the caller puts a <see cref="SoakInput"/> in as the input source.</summary>
    public static SoakRun Start(World world, double minutes, int seed)
    {
        world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"soak: {minutes} minutes of random input, seed {seed}"));
        return new SoakRun(world, minutes);
    }

    private void OnLogged(LogLevel level, string message)
    {
        if (level != LogLevel.Error || message.StartsWith("soak:", StringComparison.Ordinal))
            return;
        if (message.Contains("stack traceback:", StringComparison.Ordinal))
            Interlocked.Increment(ref _scriptErrors);
        else
            Interlocked.Increment(ref _otherErrors);
    }

    // Which screens the random input reached: a soak that never leaves the title proves little.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        lock (_screens)
            _screens[scene.Name] = _screens.GetValueOrDefault(scene.Name) + 1;
    }

    private string Screens()
    {
        lock (_screens)
            return _screens.Count == 0 ? "none" : string.Join(", ", _screens.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}"));
    }

    // Every exception thrown, caught or not: a run that throws ever more of them is going wrong somewhere.
    private void OnException(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e) =>
        Interlocked.Increment(ref _exceptions);

    private void Check()
    {
        _frames++;
        double elapsed = _clock.Elapsed.TotalMinutes;
        if ((int)elapsed > _minute)
        {
            _minute = (int)elapsed;
            _world.Log.Info(Line($"minute {_minute}"));
        }
        if (elapsed >= _minutes && !_world.App.IsQuitRequested)
        {
            _world.Log.Info(Line("done"));
            _world.Log.Info("soak: screens loaded: " + Screens());
            _world.App.Quit();
        }
    }

    private string Line(string when)
    {
        const double kMiB = 1024 * 1024;
        return string.Create(CultureInfo.InvariantCulture,
            $"soak: {when}: managed heap {GC.GetTotalMemory(forceFullCollection: true) / kMiB:0.0} MiB, process {Environment.WorkingSet / kMiB:0.0} MiB, "
            + $"{_frames} frames, {_scriptErrors} script errors, {_otherErrors} other errors, {_exceptions} exceptions thrown, "
            + $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections (one full a minute for the heap figure)");
    }

    public void Dispose()
    {
        _world.Log.MessageLogged -= OnLogged;
        _world.Scenes.SceneLoaded -= _onSceneLoaded;
        AppDomain.CurrentDomain.FirstChanceException -= OnException;
        _world.Schedule.Remove(FrameStep.EndOfFrame, _check);
    }
}
