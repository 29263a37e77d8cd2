using System.Text.Json;

namespace Moonfold.Engine.Inputs;

/// <summary>
/// Plays back a recorded input script (JSON lines {"frame": N, "event": {...}}) as an input source:
/// the events of frame N come out at the N-th poll (0 is the first). Frames must not go backwards.
/// Empty lines and lines starting with "//" are skipped. A bad line fails the load with its number.
/// </summary>
public sealed class InputReplay : IInputSource
{
    private readonly (int Frame, InputEvent Event)[] _events;
    private int _next;
    private int _frame;

    public InputReplay(IEnumerable<(int Frame, InputEvent Event)> events)
    {
        _events = events.ToArray();
        for (int i = 1; i < _events.Length; i++)
        {
            if (_events[i].Frame < _events[i - 1].Frame)
                throw new ArgumentException($"Replay event {i} is for frame {_events[i].Frame}, before frame {_events[i - 1].Frame}.", nameof(events));
        }
    }

    /// <summary>Reads a script; <paramref name="name"/> (usually the path) is used in error messages.</summary>
    public static InputReplay Parse(string text, string name = "input script")
    {
        var list = new List<(int, InputEvent)>();
        int lineNo = 0;
        int lastFrame = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
                continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new FormatException("Each line must be a JSON object.");
                if (!root.TryGetProperty("frame", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int frame) || frame < 0)
                    throw new FormatException("\"frame\" must be a whole number, 0 or more.");
                if (!root.TryGetProperty("event", out var ev))
                    throw new FormatException("The line has no \"event\".");
                if (frame < lastFrame)
                    throw new FormatException($"Frame {frame} comes after frame {lastFrame}; frames must not go backwards.");
                lastFrame = frame;
                list.Add((frame, InputEvent.FromJson(ev)));
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                throw new FormatException($"{name}:{lineNo}: {e.Message}", e);
            }
        }
        return new InputReplay(list);
    }

    public static InputReplay FromFile(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Frames polled so far.</summary>
    public int Frame => _frame;

    /// <summary>Every event has been played.</summary>
    public bool IsFinished => _next >= _events.Length;

    /// <summary>The frame of the last event (-1 when empty).</summary>
    public int LastFrame => _events.Length == 0 ? -1 : _events[^1].Frame;

    public void Poll(List<InputEvent> events)
    {
        while (_next < _events.Length && _events[_next].Frame <= _frame)
            events.Add(_events[_next++].Event);
        _frame++;
    }
}
