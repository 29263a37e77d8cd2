using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Sends the engine's managed mix to the sound device through one Raylib audio stream (48 kHz float
/// stereo). Each pump refills whichever stream buffers the device has played. Without a sound device
/// it warns once and keeps playback time running like the silent output. Install with
/// <c>AudioSystem.Of(world).Output = new RaylibAudioOutput()</c> once the window exists.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int SampleRate = 48000;

    /// <summary>Frames per stream buffer: about 43 ms, two of them queued, so a slow frame does not stutter.</summary>
    public const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private bool _ready;

    public RaylibAudioOutput()
        : this(OpenDevice())
    {
    }

    // Over a device OpenDevice has tried to open (ownsDevice: that call did, so the output closes it).
    private RaylibAudioOutput(bool ownsDevice)
    {
        _ownsDevice = ownsDevice;
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game runs without sound.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        _ready = true;
    }

    public bool HasDevice => _ready;

    /// <summary>
    /// Opens the sound device unless it is open: the slow part of making an output (the system's sound
    /// library starts), which touches nothing of the window's, so it may run on another thread beside the
    /// window's opening. True when this call tried to open it (and the output made over it closes it).
    /// </summary>
    public static bool OpenDevice()
    {
        if (Raylib.IsAudioDeviceReady())
            return false;
        // Without a sound card the system's sound library prints its whole configuration search,
        // and Raylib a warning of its own; the warning below says it in one line.
        QuietStandardError.Run(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return true;
        });
        return true;
    }

    /// <summary>The output over a device <see cref="OpenDevice"/> has tried to open, with what it gave.</summary>
    public static RaylibAudioOutput OverOpenedDevice(bool ownsDevice) => new(ownsDevice);

    public void Pump(AudioSystem system, float unscaledDeltaTime)
    {
        if (!_ready)
        {
            system.Advance(unscaledDeltaTime);
            return;
        }
        // At most both buffers per frame; the device never asks for more.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            system.Mix(_buffer, SampleRate);
            // Many loud voices can sum past full scale; clip here rather than let the device wrap.
            for (int k = 0; k < _buffer.Length; k++)
                _buffer[k] = Math.Clamp(_buffer[k], -1f, 1f);
            fixed (float* p = _buffer)
                Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_ready)
        {
            Raylib.UnloadAudioStream(_stream);
            _ready = false;
        }
        if (_ownsDevice && Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
    }
}
