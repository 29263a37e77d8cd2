/*
 * Tests three audio components: a manager that sets a mixer volume, a player that controls a
 * source, and a fade that shapes a source's volume over time. The manager is called from Lua
 * through the global am and uses the mixer file from the content folder; a requested volume
 * reaches the mixer in the next frame, while muting acts at once. The player tests move the audio
 * clock by hand with Advance, and the fade tests run world frames.
 */
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Host.Audio;

namespace Moonfold.Host.Tests.Audio;

/// <summary>The audio manager through the binding, the player and the fade, with the game's own mixer.</summary>
public sealed class AudioComponentTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Climbs from the build's output folder to the one that holds the solution file, so the tests
    /// have to run from a build inside the checkout.
    /// </summary>
    internal static string ContentFile(string relative)
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Moonfold.sln")))
            root = Path.GetDirectoryName(root);
        return Path.Combine(root!, "content", relative);
    }

    /// <summary>
    /// NaN stands for a parameter the mixer doesn't have; it equals none of the expected levels, so
    /// such a check fails.
    /// </summary>
    private static float Db(AudioMixer mixer) => mixer.GetFloat(AudioManager.VolumeParameter, out var v) ? v : float.NaN;

    internal static AudioMixer GameMixer() => AudioMixer.Parse(File.ReadAllText(ContentFile("Audio/Main.mixer.json")), "Main.mixer.json");

    private AudioManager Manager(out AudioMixer mixer)
    {
        mixer = GameMixer();
        var manager = new GameObject("Audio").AddComponent<AudioManager>();
        manager.mixer = mixer;
        _h.State["am"] = manager;
        return manager;
    }

    /// <summary>
    /// Above 0.01 the level is 20 * volume - 20, so 0.5 gives -10 and 0.0101 gives -19.798. From
    /// 0.01 down, negative values included, it is -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -10f)]
    [InlineData(0.02f, -19.6f)]
    [InlineData(0.0101f, -19.798f)]
    [InlineData(0.01f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void ScriptsSetTheExtraSoundVolumeInDecibelsFromTheNextFrame(float volume, float decibels)
    {
        Manager(out var mixer);
        // The invariant culture keeps the decimal point; with a decimal comma Lua would read 0.5
        // as two arguments.
        _h.Run($"am:SetExtraSoundVolume({volume.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        Assert.Equal(0f, Db(mixer)); // not before the frame
        _h.Test.Frames(1);
        Assert.Equal(decibels, Db(mixer), 3);
    }

    [Fact]
    public void OnlyTheLastRequestOfAFrameCountsAndMuteActsAtOnce()
    {
        var manager = Manager(out var mixer);
        _h.Run("am:SetExtraSoundVolume(1) am:SetExtraSoundVolume(0)");
        _h.Test.Frames(1);
        Assert.Equal(-80f, Db(mixer));
        Assert.False(manager.Changed);
        // Raises the level from -80 first, as otherwise the check after muting would pass without
        // muting having done anything.
        _h.Run("am:SetExtraSoundVolume(0.5)");
        _h.Test.Frames(1);
        _h.Run("am:MuteExtraSound()");
        Assert.Equal(-80f, Db(mixer));
        Assert.Equal([true], _h.Eval("return am.mixer ~= nil"));
    }

    /// <summary>
    /// The clip is a constant 0.5 in mono at 8000 samples per second, so 2 s are 16000 samples.
    /// </summary>
    private static AudioSource Source(GameObject go, float seconds, bool loop)
    {
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.Clip = AudioClip.Create("tone", (int)(seconds * 8000), 1, 8000, Enumerable.Repeat(0.5f, (int)(seconds * 8000)).ToArray());
        return source;
    }

    [Fact]
    public void StopAndPlayMuteAndResumeARunningSourceWhereItHasGot()
    {
        var go = new GameObject("Player");
        var source = Source(go, 2f, loop: true);
        var player = go.AddComponent<AudioPlayer>();
        player.PlayAudio();
        Assert.True(source.IsPlaying);
        AudioSystem.Of(_h.World).Advance(0.5);
        player.StopAudio();
        Assert.Equal((true, 0f), (source.IsPlaying, source.Volume));
        AudioSystem.Of(_h.World).Advance(0.25);
        player.PlayAudio();
        Assert.Equal(1f, source.Volume);
        // 0.5 s audible plus 0.25 s muted make 0.75 s; a paused source would stand at 0.5 and a
        // restarted one at 0.
        Assert.Equal(0.75f, source.Time, 2); // went on silently, not from the start
    }

    [Fact]
    public void PlayByIndexSwitchesClipsIgnoresBadIndexesAndKeepsTheClipForAnEmptySlot()
    {
        var go = new GameObject("Player");
        var source = Source(go, 1f, loop: false);
        var first = source.Clip;
        var other = AudioClip.Create("other", 800, 1, 8000);
        var player = go.AddComponent<AudioPlayer>();
        // Index 0 holds a clip and index 1 is an empty slot; 5 and -1 lie outside the array and
        // must neither play nor change the clip.
        player.clips = [other, null];
        player.PlayAudioByIndex(5);
        player.PlayAudioByIndex(-1);
        Assert.Equal((false, first), (source.IsPlaying, source.Clip));
        // The empty slot is tried before index 0, while the source still has its first clip, to
        // show that this clip is kept and played.
        player.PlayAudioByIndex(1);
        Assert.Equal((true, first), (source.IsPlaying, source.Clip));
        player.PlayAudioByIndex(0);
        Assert.Same(other, source.Clip);
        // Without a source nothing happens and nothing is logged.
        var bare = new GameObject("Bare").AddComponent<AudioPlayer>();
        bare.PlayAudio();
        bare.StopAudio();
        bare.PlayAudioByIndex(0);
        Assert.Empty(_h.Log.Warnings);
    }

    [Fact]
    public void TheFadeRisesHoldsFallsAndSwitchesOffAtTheClipsLength()
    {
        var go = new GameObject("Music");
        var source = Source(go, 3f, loop: true);
        source.Play();
        var fade = go.AddComponent<AudioFade>();
        var volumes = new List<(float Time, float Volume)>();
        // Frames of 1/8 s: the times add up exactly.
        for (int i = 0; i < 32; i++)
        {
            _h.Test.Frames(1, 0.125f);
            volumes.Add((fade.Timer, source.Volume));
        }
        // Exact comparison works because the times are multiples of 1/8. The first match is taken,
        // since a time may be recorded again once the fade has switched off.
        float At(float t) => volumes.First(v => v.Time == t).Volume;
        Assert.Equal(0.25f, At(0.125f));  // 2 per second, from the first frame
        Assert.Equal(1f, At(0.5f));
        Assert.Equal(1f, At(2.5f));       // the fade-out starts in the frame that begins at 2.5 s
        // The fall is also 2 per second: 0.25 s after 2.5 s the volume is 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, At(2.75f));
        Assert.Equal(0f, At(3f));
        Assert.False(fade.Enabled);       // switched off at 3 s, the source left as it is
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void AFadeWithoutASourceSwitchesItselfOff()
    {
        var fade = new GameObject("Nothing").AddComponent<AudioFade>();
        _h.Test.Frames(1);
        Assert.False(fade.Enabled);
    }
}
