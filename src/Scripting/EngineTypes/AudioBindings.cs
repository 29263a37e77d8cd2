using Moonfold.Engine;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.AudioSource: plays clips.</summary>
[LuaClass("AudioSource", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AudioSource))]
[LuaExpose("Clip", "Volume", "Pitch", "Loop", "Mute", "PlayOnAwake", "IsPlaying", "Time", "Play", "Stop", "Pause", "UnPause", "PlayOneShot")]
public static class AudioSourceBinding
{
}

/// <summary>Engine.AudioClip.</summary>
[LuaClass("AudioClip", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AudioClip))]
[LuaExpose("Name", "Channels", "Frequency", "Samples", "Length")]
public static class AudioClipBinding
{
}
