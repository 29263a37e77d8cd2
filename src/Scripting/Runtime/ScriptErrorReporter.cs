namespace Moonfold.Scripting;

/// <summary>
/// Logs the script errors of something that runs every frame (the beats): each with its message and Lua
/// traceback, but an error that repeats (the same context and the same traceback, so the same place
/// whatever its message says) at most once per second. Each line stands for itself and the repeats left
/// out since the last line of that error: "UpdateBeat: main:2: storm (repeated 59 times)".
/// </summary>
public sealed class ScriptErrorReporter
{
    /// <summary>The shortest time between two lines of the same error, in seconds.</summary>
    public const double RepeatInterval = 1.0;

    // Forgotten once this many places have been seen, after a quiet interval each.
    private const int kMaxPlaces = 256;

    private sealed class Place
    {
        public double LastLogged;
        public int Left;
        public LuaScriptException? LastLeft;
    }

    private readonly Dictionary<string, Place> _places = new(StringComparer.Ordinal);

    /// <summary>Logs <paramref name="error"/> (and the errors that came with it) under <paramref name="context"/>, at time <paramref name="now"/> in seconds.</summary>
    public void Report(ILuaLog log, string context, LuaScriptException error, double now)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(error);
        ReportOne(log, context, error, now);
        foreach (var further in error.FurtherErrors)
            ReportOne(log, context, further, now);
    }

    /// <summary>Logs the repeats still left out (at shutdown), so their count is not lost.</summary>
    public void Flush(ILuaLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        foreach (var (key, place) in _places)
        {
            if (place.Left > 0 && place.LastLeft is { } last)
                log.Error(Format(ContextOf(key), last, place.Left - 1));
        }
        _places.Clear();
    }

    private void ReportOne(ILuaLog log, string context, LuaScriptException error, double now)
    {
        var key = context + "\n" + (error.Traceback.Length > 0 ? error.Traceback : error.Message);
        if (_places.TryGetValue(key, out var place) && now - place.LastLogged < RepeatInterval)
        {
            place.Left++;
            place.LastLeft = error;
            return;
        }
        if (place is null)
        {
            if (_places.Count >= kMaxPlaces)
                Forget(now);
            place = new Place();
            _places[key] = place;
        }
        log.Error(Format(context, error, place.Left));
        place.LastLogged = now;
        place.Left = 0;
        place.LastLeft = null;
    }

    private void Forget(double now)
    {
        foreach (var (key, place) in _places.ToArray())
        {
            if (now - place.LastLogged >= RepeatInterval && place.Left == 0)
                _places.Remove(key);
        }
    }

    private static string ContextOf(string key) => key[..key.IndexOf('\n', StringComparison.Ordinal)];

    private static string Format(string context, LuaScriptException error, int repeats)
    {
        var message = repeats > 0 ? $"{context}: {error.Message} (repeated {repeats} times)" : $"{context}: {error.Message}";
        return error.Traceback.Length == 0 ? message : message + "\n" + error.Traceback;
    }
}
