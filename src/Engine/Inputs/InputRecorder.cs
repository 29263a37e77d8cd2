using System.Text.Json;
using System.Text;

namespace Moonfold.Engine.Inputs;

/// <summary>
/// Writes every raw input event as one JSON line, {"frame": N, "event": {...}}, N counting frames
/// from the first recorded one (0). Lines are flushed as they are written, so a crash keeps the input
/// that led to it. Attach with <c>InputSystem.Recorder = recorder</c>.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private int _firstFrame = -1;

    public InputRecorder(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _ownsWriter = ownsWriter;
    }

    /// <summary>Records into a new file (replacing one that exists).</summary>
    public static InputRecorder ToFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        return new InputRecorder(new StreamWriter(path, append: false, new UTF8Encoding(false)), ownsWriter: true);
    }

    public int EventCount { get; private set; }

    internal void Record(int frameIndex, List<InputEvent> events)
    {
        if (_firstFrame < 0)
            _firstFrame = frameIndex;
        if (events.Count == 0)
            return;
        int frame = frameIndex - _firstFrame;
        foreach (var e in events)
        {
            _writer.WriteLine(Line(frame, e));
            EventCount++;
        }
        _writer.Flush();
    }

    public static string Line(int frame, InputEvent e)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WritePropertyName("event");
            e.WriteJson(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void Dispose()
    {
        _writer.Flush();
        if (_ownsWriter)
            _writer.Dispose();
    }
}
