/*
 * Covers the volume arithmetic and the asset format of the audio mixer. Decibel values turn into
 * linear gains, and a group's effective gain is its own gain times those of its ancestors. Exposed
 * parameters are names through which a group's volume can be read, overridden and reset. Malformed
 * assets must fail with a message that identifies both the mixer and the fault.
 */
using Moonfold.Engine.Audio;

namespace Moonfold.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The trailing comma and the comment line are deliberate input: the parser has to accept both.
    /// </summary>
    private const string kAsset = """
        {
          "groups": [
            { "name": "Master", "volume": 0 },
            { "name": "Sounds", "volume": -6.0206 },
            { "name": "ExtraSound", "parent": "Sounds" },
          ],
          // the host's extra sounds
          "exposed": { "ExtraSoundVolume": "ExtraSound", "MasterVolume": "Master" }
        }
        """;

    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. From -80 down the result is exactly 0, although -79.9
    /// still gives a small gain.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-10f, 0.316228f)]
    [InlineData(20f, 10f)]
    [InlineData(-79.9f, 0.000101158f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsMapToGain(float db, float gain)
    {
        Assert.Equal(gain, Decibels.ToGain(db), 5);
        // Silence has no way back: -80 and -200 both map to 0.
        if (gain > 0f)
            Assert.Equal(db, Decibels.FromGain(gain), 3);
    }

    [Fact]
    public void ExposedParametersDriveGroupVolumes()
    {
        var mixer = AudioMixer.Parse(kAsset, "Main.mixer.json");
        var extra = mixer.FindGroup("ExtraSound")!;
        Assert.Equal("Master/Sounds/ExtraSound", extra.Path);
        Assert.Same(extra, mixer.FindGroup("Master/Sounds/ExtraSound"));
        Assert.Equal(0.5f, extra.EffectiveGain, 4); // its parent's -6 dB

        Assert.True(mixer.GetFloat("ExtraSoundVolume", out float db));
        Assert.Equal(0f, db);
        Assert.True(mixer.SetFloat("ExtraSoundVolume", -10f));
        Assert.True(mixer.GetFloat("ExtraSoundVolume", out db));
        Assert.Equal(-10f, db);
        // The override multiplies with the parent's gain: 0.5 * 0.316228 is about 0.158.
        Assert.Equal(0.5f * 0.316228f, extra.EffectiveGain, 4);

        Assert.True(mixer.SetFloat("ExtraSoundVolume", -80f));
        Assert.Equal(0f, extra.EffectiveGain);
        Assert.True(mixer.SetFloat("ExtraSoundVolume", -500f));
        Assert.True(mixer.GetFloat("ExtraSoundVolume", out db));
        Assert.Equal(-80f, db); // clamped to silence
        // Clearing drops the override, so the group returns to its own 0 dB and only the parent's
        // 0.5 remains.
        Assert.True(mixer.ClearFloat("ExtraSoundVolume"));
        Assert.Equal(0.5f, extra.EffectiveGain, 4);

        Assert.True(mixer.SetFloat("MasterVolume", -20f));
        // Master is the root of the path, so its 0.1 scales the 0.5 below it.
        Assert.Equal(0.05f, extra.EffectiveGain, 4);

        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.GetFloat("NoSuchVolume", out _));
    }

    [Theory]
    [InlineData("[]", "must hold a JSON object")]
    [InlineData("{\"groups\": []}", "\"groups\" must be a non-empty array")]
    [InlineData("{\"groups\": [{\"name\": \"A\"}, {\"name\": \"A\"}]}", "the group \"A\" appears twice")]
    [InlineData("{\"groups\": [{\"name\": \"A\"}, {\"name\": \"B\", \"parent\": \"C\"}]}", "the parent \"C\" of group \"B\"")]
    [InlineData("{\"groups\": [{\"name\": \"A\", \"volume\": \"loud\"}]}", "must be a number of decibels")]
    [InlineData("{\"groups\": [{\"name\": \"A\"}], \"exposed\": {\"V\": \"Z\"}}", "the exposed parameter \"V\" names no group")]
    [InlineData("{", "is not valid JSON")]
    public void BadAssetsNameTheMixerAndTheFault(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => AudioMixer.Parse(json, "Bad.mixer.json"));
        Assert.Contains("'Bad.mixer.json'", e.Message);
        Assert.Contains(message, e.Message);
    }
}
