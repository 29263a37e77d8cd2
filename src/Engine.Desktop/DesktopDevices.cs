using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// The command line's say over input: a recorded input script replayed instead of the devices, and a
/// recording of every input event of the run. The window host connects the live mouse, keyboard and
/// sound device itself when nothing else was installed. Dispose at exit: it closes the recording.
/// </summary>
public sealed class DesktopDevices : IDisposable
{
    private readonly InputSystem _input;
    private readonly InputRecorder? _recorder;

    private DesktopDevices(InputSystem input, InputRecorder? recorder)
    {
        _input = input;
        _recorder = recorder;
    }

    /// <summary>
    /// Installs the replay (<c>--replay</c>) and the recording (<c>--record</c>). A bad replay file throws
    /// <see cref="FormatException"/> naming the file and line.
    /// </summary>
    public static DesktopDevices Install(World world, string? replayPath = null, string? recordPath = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = InputSystem.Of(world);
        if (replayPath is not null)
            input.Source = InputReplay.FromFile(replayPath);
        InputRecorder? recorder = null;
        if (recordPath is not null)
            input.Recorder = recorder = InputRecorder.ToFile(recordPath);
        return new DesktopDevices(input, recorder);
    }

    public void Dispose()
    {
        if (_recorder is not null && ReferenceEquals(_input.Recorder, _recorder))
            _input.Recorder = null;
        _recorder?.Dispose();
    }
}
