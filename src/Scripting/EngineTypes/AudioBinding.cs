using Moonfold.Engine.Audio;


namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.AudioSource: plays a clip into a mixer group.</summary>
[LuaClass("AudioSource", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AudioSource))]
[LuaExpose("Clip", "Volume", "Pitch", "Loop", "Mute", "PlayOnAwake", "OutputAudioMixerGroup", "IsPlaying", "Time", "TimeSamples",
    "Play", "Stop", "Pause", "UnPause", "PlayOneShot")]
public static class AudioSourceBinding
{
}

/// <summary>Engine.AudioClip: decoded sound.</summary>
[LuaClass("AudioClip", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AudioClip))]
[LuaExpose("Name", "Length", "Channels", "Frequency", "Samples", "IsStreamed")]
public static class AudioClipBinding
{
    /// <summary>
    /// AudioClip.Create(name, lengthSamples, channels, frequency, stream, reader[, setPosition]): a clip
    /// whose samples reader(data) writes into data[1..#data] (interleaved; whole now, or while it plays
    /// when stream is true); setPosition(frame) hears where the reader continues from.
    /// </summary>
    [LuaMember("Create")]
    public static AudioClip CreateWithReader(string name, int lengthSamples, int channels, int frequency, bool stream,
        AudioClip.PcmReaderCallback reader, AudioClip.PcmSetPositionCallback? setPosition = null)
    {
        // A script's clip is held whole in memory: an hour at its rate is plenty for made sounds.
        if (lengthSamples > (long)frequency * kMaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, $"A clip made by a script is at most {kMaxSeconds / 60} minutes long.");
        return AudioClip.Create(LuaArguments.NotNil(name, 1, "string", "AudioClip.Create"), lengthSamples, channels, frequency, stream,
            LuaArguments.NotNil(reader, 6, "function", "AudioClip.Create"), setPosition);
    }

    private const int kMaxSeconds = 3600;
}

/// <summary>Engine.AudioMixer: groups and exposed parameters in decibels.</summary>
[LuaClass("AudioMixer", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AudioMixer))]
[LuaExpose("Name", "SetFloat", "ClearFloat", "FindGroup")]
public static class AudioMixerBinding
{
    /// <summary>The parameter's value in decibels, or nil when the mixer exposes no such parameter.</summary>
    [LuaMember]
    public static float? GetFloat(this AudioMixer self, string name) => self.GetFloat(name, out float v) ? v : null;
}

[LuaClass("AudioMixerGroup", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AudioMixerGroup))]
[LuaExpose("Name", "Path", "Mixer", "Volume")]
public static class AudioMixerGroupBinding
{
}

/// <summary>Engine.AudioListener: overall volume and pause.</summary>
[LuaClass("AudioListener", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(AudioListener))]
[LuaExpose("Volume", "Pause")]
public static class AudioListenerBinding
{
}
