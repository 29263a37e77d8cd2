namespace Moonfold.Engine.Desktop;

/// <summary>
/// Connects a world to the desktop's input and sound: the window's mouse and keyboard (or a replayed
/// input script instead), an optional recording of every input event, and the sound device (silent
/// when headless or when no device opens). Dispose at exit: it closes the recording and the device.
/// </summary>
public sealed class DesktopDevices : IDisposable
{
    private readonly InputSystem _input;
    private readonly InputRecorder? _recorder;
    private readonly RaylibAudioOutput? _audio;

    private DesktopDevices(InputSystem input, InputRecorder? recorder, RaylibAudioOutput? audio)
    {
        _input = input;
        _recorder = recorder;
        _audio = audio;
    }

    /// <summary>
    /// Installs the devices. <paramref name="replayPath"/> replaces live input with a recorded script
    /// (<c>--replay</c>); <paramref name="recordPath"/> writes every event of the run (<c>--record</c>).
    /// Headless, there is no live input and no sound device. A bad replay file throws
    /// <see cref="FormatException"/> naming the file and line.
    /// </summary>
    public static DesktopDevices Install(World world, bool headless, string? replayPath = null, string? recordPath = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = InputSystem.Of(world);
        if (replayPath is not null)
            input.Source = InputReplay.FromFile(replayPath);
        else if (!headless)
            input.Source = new RaylibInputSource();
        InputRecorder? recorder = null;
        if (recordPath is not null)
            input.Recorder = recorder = InputRecorder.ToFile(recordPath);
        RaylibAudioOutput? audio = null;
        if (!headless)
            AudioSystem.Of(world).Output = audio = new RaylibAudioOutput();
        return new DesktopDevices(input, recorder, audio);
    }

    public void Dispose()
    {
        if (_recorder is not null && ReferenceEquals(_input.Recorder, _recorder))
            _input.Recorder = null;
        _recorder?.Dispose();
        _audio?.Dispose();
    }
}
