/*
 * Drives AudioSource playback in two ways: by running whole frames of the test world, which
 * advances playback time, and by calling Mix directly to inspect the samples produced. Clips hold
 * a constant value or a simple ramp, so expected output can be worked out by hand. Voice counts
 * show whether finished, disabled or destroyed sources have let go of their playback.
 */
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A constant signal makes a mixed sample equal value times gain, wherever in the clip it is
    /// read. The array holds frames * channels values, so 0.5 s of mono at the default rate is 500
    /// of them.
    /// </summary>
    private static AudioClip Constant(float value, float seconds, int rate = 1000, int channels = 1)
    {
        int frames = (int)(seconds * rate);
        return AudioClip.Create("c", frames, channels, rate, Enumerable.Repeat(value, frames * channels).ToArray());
    }

    /// <summary>
    /// Clip and flags are set inside the creation scope, so a source asked to play on awake already
    /// has them when it awakes and is playing by the time this returns.
    /// </summary>
    private AudioSource Source(AudioClip? clip, bool playOnAwake = false, bool loop = false)
    {
        var go = new GameObject("speaker");
        using (_t.World.BeginCreation())
        {
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = playOnAwake;
            s.Loop = loop;
            return s;
        }
    }

    [Fact]
    public void PlaybackTimeAdvancesAndANonLoopingClipStopsAtItsEnd()
    {
        var s = Source(Constant(0.1f, 1f));
        s.Play();
        Assert.True(s.IsPlaying);
        // 30 steps of 0.02 s give 0.6 s; the next 19 bring it to 0.98 s, still inside the 1 s
        // clip.
        _t.Frames(30, 0.02f);
        Assert.Equal(0.6f, s.Time, 3);
        _t.Frames(19, 0.02f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.98f, s.Time, 3);
        _t.Frames(2, 0.02f); // past the end (the sum of 50 float steps falls a hair short of 1 s)
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(0, AudioSystem.Of(_t.World).VoiceCount);
    }

    [Fact]
    public void LoopingWrapsAndPlayRestartsFromTheBeginning()
    {
        var s = Source(Constant(0.1f, 0.5f), loop: true);
        s.Play();
        _t.Frames(35, 0.02f); // 0.7 s into a 0.5 s loop
        Assert.True(s.IsPlaying);
        // 0.7 s less one full pass of 0.5 s leaves 0.2 s.
        Assert.Equal(0.2f, s.Time, 3);
        s.Play();
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void PauseHoldsTheTimeAndGameTimeScaleDoesNotMatter()
    {
        var s = Source(Constant(0.1f, 2f));
        s.Play();
        _t.Frames(10, 0.02f);
        s.Pause();
        Assert.False(s.IsPlaying);
        _t.Frames(10, 0.02f);
        Assert.Equal(0.2f, s.Time, 3);
        s.UnPause();
        // With game time frozen, ten more frames still move playback from 0.2 s to 0.4 s, so audio
        // follows unscaled time.
        _t.World.Clock.TimeScale = 0f;
        _t.Frames(10, 0.02f);
        Assert.Equal(0.4f, s.Time, 3);
        s.Time = 1.5f;
        Assert.Equal(1.5f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void PlayOnAwakeEnablingAndDisabling()
    {
        var s = Source(Constant(0.1f, 1f), playOnAwake: true);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play(); // a disabled source does not play
        Assert.False(s.IsPlaying);
        // PlayOnAwake acts again on re-enabling: no Play call comes between this line and the
        // check.
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(_t.World).VoiceCount);

        var none = Source(null, playOnAwake: true);
        none.Play();
        Assert.False(none.IsPlaying);
    }

    [Fact]
    public void ManySourcesMixWithVolumesGroupGainsAndMute()
    {
        var mixer = AudioMixer.CreateDefault();
        var extra = mixer.AddGroup("Extra");
        mixer.Expose("ExtraSoundVolume", extra);
        // -6.0206 dB is a gain of 0.5, so a source in this group gives 0.01 * 0.5 * 0.5 = 0.0025
        // per sample.
        mixer.SetFloat("ExtraSoundVolume", -6.0206f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 40; i++)
        {
            var s = Source(Constant(0.01f, 1f, rate: 48000, channels: 2));
            s.Volume = 0.5f;
            s.OutputAudioMixerGroup = i < 20 ? extra : null;
            s.Play();
            sources.Add(s);
        }
        var audio = AudioSystem.Of(_t.World);
        // 480 stereo frames at 48000 Hz are 0.01 s, which is how far one Mix call moves the
        // sources.
        var buffer = new float[2 * 480];
        audio.Mix(buffer, 48000);
        // 20 plain at 0.5 + 20 through the -6 dB group at 0.25, each 0.01.
        Assert.All(buffer, v => Assert.Equal(20 * 0.005f + 20 * 0.0025f, v, 4));
        Assert.All(sources, s => Assert.Equal(0.01f, s.Time, 4));

        // The first 20 sources are those routed through the group, so only the plain ones stay
        // audible: 20 * 0.005 * 0.5 = 0.05.
        foreach (var s in sources.Take(20))
            s.Mute = true;
        audio.MasterVolume = 0.5f;
        audio.Mix(buffer, 48000);
        Assert.All(buffer, v => Assert.Equal(0.5f * 20 * 0.005f, v, 4));
        Assert.All(sources, s => Assert.Equal(0.02f, s.Time, 4)); // muted sources keep time
    }

    [Fact]
    public void MixingResamplesAndEndsAClipMidBuffer()
    {
        // A 10 ms ramp at 1 kHz mixed at 2 kHz: twice the frames, halfway values between samples.
        var ramp = AudioClip.Create("ramp", 10, 1, 1000, Enumerable.Range(0, 10).Select(i => i / 10f).ToArray());
        var s = Source(ramp);
        s.Play();
        var buffer = new float[2 * 30];
        AudioSystem.Of(_t.World).Mix(buffer, 2000);
        // Index 2 is the left sample of output frame 1. That frame lies at source position 0.5,
        // halfway between 0 and 0.1; index 3 is the right side, fed the same mono value.
        Assert.Equal(0.05f, buffer[2], 5);
        Assert.Equal(0.05f, buffer[3], 5);
        // Output frame 18 lands on source sample 9, the last one. Frame 25 would be position 12.5,
        // past the end, so it is silent.
        Assert.Equal(0.9f, buffer[2 * 18], 5);
        Assert.Equal(0f, buffer[2 * 25]);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayAlongsideAndEndOnTheirOwn()
    {
        var s = Source(Constant(0.1f, 1f), loop: true);
        s.Play();
        s.PlayOneShot(Constant(0.2f, 0.1f));
        var audio = AudioSystem.Of(_t.World);
        Assert.Equal(2, audio.VoiceCount);
        // 0.2 s outlasts the 0.1 s one-shot, while the looping voice remains.
        _t.Frames(10, 0.02f);
        Assert.Equal(1, audio.VoiceCount);
        Assert.True(s.IsPlaying);
        EngineObject.DestroyImmediate(s.GameObject);
        Assert.Equal(0, audio.VoiceCount);
    }
}
