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
[LuaExpose("Name", "Length", "Channels", "Frequency", "Samples")]
public static class AudioClipBinding
{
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
