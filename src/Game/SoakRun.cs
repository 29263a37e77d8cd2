using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;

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

    private SoakRun(World world, double minutes)
    {
        _world = world;
        _minutes = minutes;
        _check = Check;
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
        AppDomain.CurrentDomain.FirstChanceException -= OnException;
        _world.Schedule.Remove(FrameStep.EndOfFrame, _check);
    }
}

/// <summary>
/// Random input for a soak run, repeatable by its seed: pointer moves, clicks (some within one frame),
/// right clicks, drags, the wheel and the game's keys. The title's Quit button (bottom right) and the
/// window's quit keys are left alone, so the run lasts its time.
/// </summary>
public sealed class SoakInput(World world, int seed) : IInputSource
{
    private static readonly KeyCode[] s_keys =
        [KeyCode.Space, KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S, KeyCode.B, KeyCode.R, KeyCode.Escape, KeyCode.Enter, KeyCode.Tab, KeyCode.LeftShift, KeyCode.F3];

    private readonly Random _random = new(seed);
    private int _wait;
    private int _releaseIn = -1;
    private MouseButton _held;
    private KeyCode _keyHeld = KeyCode.None;

    public void Poll(List<InputEvent> events)
    {
        if (_releaseIn >= 0 && _releaseIn-- == 0)
            events.Add(InputEvent.MouseButton(_held, false));
        if (_keyHeld != KeyCode.None)
        {
            events.Add(InputEvent.Key(_keyHeld, false));
            _keyHeld = KeyCode.None;
        }
        if (_wait-- > 0)
            return;
        _wait = 3 + _random.Next(10);
        int w = Math.Max(1, world.Screen.Width), h = Math.Max(1, world.Screen.Height);
        float x = _random.Next(w), y = _random.Next(h);
        // The Quit button's corner (screen origin bottom left) would end the run early.
        if (x > w * 0.7f && y < h * 0.2f)
            y += h * 0.2f;
        events.Add(InputEvent.MouseMove(new Vector2(x, y)));
        switch (_random.Next(6))
        {
            case 0 when _releaseIn < 0:
                _held = MouseButton.Left;
                events.Add(InputEvent.MouseButton(_held, true));
                _releaseIn = _random.Next(3);
                if (_releaseIn == 0)
                {
                    events.Add(InputEvent.MouseButton(_held, false));
                    _releaseIn = -1;
                }
                break;
            case 1:
                events.Add(InputEvent.Wheel(new Vector2(0, _random.Next(3) - 1)));
                break;
            case 2:
                _keyHeld = s_keys[_random.Next(s_keys.Length)];
                events.Add(InputEvent.Key(_keyHeld, true));
                break;
            case 3 when _releaseIn < 0:
                _held = MouseButton.Right;
                events.Add(InputEvent.MouseButton(_held, true));
                _releaseIn = 2;
                break;
        }
    }
}
