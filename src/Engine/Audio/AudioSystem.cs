using Moonfold.Engine.Core;

namespace Moonfold.Engine.Audio;

/// <summary>
/// A world's sound: the voices of playing sources, mixed in managed code so that source volumes and
/// mixer-group gains apply exactly, then handed to the output (a device on the desktop, silence when
/// headless). Runs on the main thread; the output is pumped at the end of every frame.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioVoice> _voices = new();
    private readonly World _world;
    private IAudioOutput _output = new SilentAudioOutput();

    private AudioSystem(World world)
    {
        _world = world;
        world.AddService(this);
        world.Schedule.Add(FrameStep.Audio, Pump);
    }

    /// <summary>The audio system of a world, installed (service and its frame step) on first use.</summary>
    public static AudioSystem Of(World world) => world.GetService<AudioSystem>() ?? new AudioSystem(world);

    /// <summary>The output the voices go to; replacing it disposes the old one.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output))
                return;
            _output.Dispose();
            _output = value;
        }
    }

    /// <summary>Overall volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float _masterVolume = 1f;

    /// <summary>While paused nothing advances or sounds.</summary>
    public bool Paused { get; set; }

    /// <summary>Voices playing now (sources and one-shots).</summary>
    public int VoiceCount => _voices.Count;

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new AudioVoice(source, clip, oneShot, volumeScale);
        clip.Seek(0);
        _voices.Add(v);
        return v;
    }

    internal void Stop(AudioVoice voice) => _voices.Remove(voice);

    internal void StopAll(AudioSource source) => _voices.RemoveAll(v => ReferenceEquals(v.Source, source));

    private void Pump()
    {
        try
        {
            _output.Pump(this, _world.Clock.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            Log.Exception(e, "audio output");
        }
    }

    /// <summary>Moves every voice on by some seconds without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (Paused || !(seconds > 0))
            return;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source.PausedOrMuted(out _))
                continue;
            v.Advance(seconds * v.Clip.Frequency * v.Source.Pitch);
        }
        Reap();
    }

    /// <summary>
    /// Adds the next <paramref name="output"/>.Length / 2 frames of every voice into an interleaved
    /// stereo buffer at the given rate (the buffer is cleared first) and advances the voices.
    /// </summary>
    public void Mix(Span<float> output, int sampleRate)
    {
        output.Clear();
        if (Paused || sampleRate <= 0)
            return;
        int frames = output.Length / 2;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source.PausedOrMuted(out bool muted))
                continue;
            float gain = muted ? 0f : MasterVolume * v.Source.Volume * v.VolumeScale * (v.Source.OutputAudioMixerGroup?.EffectiveGain ?? 1f);
            double step = (double)v.Clip.Frequency / sampleRate * v.Source.Pitch;
            if (gain <= 0f)
            {
                v.Advance(step * frames);
                continue;
            }
            if (v.Clip.IsStreamed)
                v.Clip.Stream(v.Position, step * frames, v.Loop);
            MixVoice(v, output, frames, step, gain);
        }
        Reap();
    }

    private static void MixVoice(AudioVoice v, Span<float> output, int frames, double step, float gain)
    {
        var data = v.Clip.Data;
        int ch = v.Clip.Channels;
        int length = v.Clip.Samples;
        if (length == 0)
        {
            v.Finished = true;
            return;
        }
        double pos = v.Position;
        bool loop = v.Loop;
        // A clip still decoding (music just loaded): what is not decoded yet is silence, and the voice
        // waits there rather than skipping it.
        int ready = v.Clip.ReadyFrames;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos;
            if (i0 + 1 >= ready && ready < length)
                break;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length)
                i1 = loop ? 0 : i0;
            float l, r;
            if (ch == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * frac;
            }
            else
            {
                int a = i0 * ch, b = i1 * ch;
                l = data[a] + (data[b] - data[a]) * frac;
                r = data[a + 1] + (data[b + 1] - data[a + 1]) * frac;
            }
            output[2 * f] += l * gain;
            output[2 * f + 1] += r * gain;
            pos += step;
            if (pos >= length)
            {
                if (!loop)
                {
                    v.Position = 0;
                    v.Finished = true;
                    return;
                }
                pos %= length;
            }
        }
        v.Position = pos;
    }

    private void Reap()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Finished)
                continue;
            _voices.RemoveAt(i);
            v.Source.OnVoiceFinished(v);
        }
    }

    public void Dispose()
    {
        _voices.Clear();
        _output.Dispose();
    }
}
