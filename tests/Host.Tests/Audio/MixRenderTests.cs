using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Host.Audio;

namespace Moonfold.Host.Tests.Audio;

/// <summary>
/// The game's sound as the mixer makes it: the forest's music with a click over it, rendered to a WAV
/// file, through the game's own mixer and clips; the settings' volume at 0 silences both.
/// </summary>
public sealed class MixRenderTests : IDisposable
{
    private const int kRate = 48000;
    private const int kChunk = 2048;
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private static AudioClip Clip(string relative)
    {
        var clip = AudioClip.Load(File.ReadAllBytes(AudioComponentTests.ContentFile(relative)), Path.GetFileNameWithoutExtension(relative));
        clip.WaitLoaded();
        return clip;
    }

    private static AudioSource Source(string name, AudioMixer mixer, string group)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.OutputMixer = mixer;
        source.OutputGroupName = group;
        return source;
    }

    /// <summary>Mixes <paramref name="seconds"/> in the device's chunks; <paramref name="beforeChunk"/> runs before each.</summary>
    private float[] Render(double seconds, Action<int>? beforeChunk = null)
    {
        var audio = AudioSystem.Of(_t.World);
        var output = new float[(int)(seconds * kRate) * 2];
        var chunk = new float[kChunk * 2];
        for (int c = 0, at = 0; at < output.Length; c++, at += chunk.Length)
        {
            beforeChunk?.Invoke(c);
            audio.Mix(chunk, kRate);
            Array.Copy(chunk, 0, output, at, Math.Min(chunk.Length, output.Length - at));
        }
        return output;
    }

    private static double Rms(float[] s, double from, double to)
    {
        int a = (int)(from * kRate) * 2, b = (int)(to * kRate) * 2;
        double sum = 0;
        for (int i = a; i < b; i++)
            sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / (b - a));
    }

    [Fact]
    public void TheRegionMusicAndAClickAreHeardAndTheVolumeAtZeroSilencesThem()
    {
        var mixer = AudioComponentTests.GameMixer();
        var manager = new GameObject("Audio").AddComponent<AudioManager>();
        manager.mixer = mixer;
        var music = Source("Music", mixer, "Music");
        music.Loop = true;
        music.Clip = Clip("Audio/Music/Forest.ogg");
        var sounds = Source("Sounds", mixer, "Effects");
        var click = Clip("Audio/Effects/Click.ogg");

        music.Play();
        var alone = Render(2);
        // The same two seconds again from the start, with the click from the chunk at one second.
        int clickChunk = (int)Math.Ceiling((double)kRate / kChunk);
        music.Play();
        var mixed = Render(2, c =>
        {
            if (c == clickChunk)
                sounds.PlayOneShot(click);
        });

        var path = Path.Combine(_t.Folder, "mix.wav");
        File.WriteAllBytes(path, AudioClip.Create("mix", mixed.Length / 2, 2, kRate, mixed).EncodeWav());
        var written = AudioClip.Load(File.ReadAllBytes(path), "mix");
        Assert.Equal((2, kRate, mixed.Length / 2), (written.Channels, written.Frequency, written.Samples));

        // The music plays from the first moment, loud enough to hear and under full scale.
        Assert.InRange(Rms(alone, 0, 1), 0.02, 0.7);
        Assert.InRange(Rms(alone, 1, 2), 0.02, 0.7);
        // The click is the only difference, and only from its start.
        var difference = mixed.Zip(alone, (m, a) => m - a).ToArray();
        double clickAt = clickChunk * (double)kChunk / kRate;
        Assert.Equal(0, Rms(difference, 0, clickAt - 0.01), 6);
        Assert.True(Rms(difference, clickAt, clickAt + 0.05) > 0.02, "the click is not in the mix");

        // The settings' volume at 0: music and effects are silent from the next frame.
        manager.SetExtraSoundVolume(0f);
        _t.Frames(1);
        sounds.PlayOneShot(click);
        Assert.All(Render(0.5), s => Assert.Equal(0f, s));
    }
}
