using Moonfold.Engine.Animation;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>
/// Engine.Animation: legacy animation by clip name: play, cross-fade, blend, queued play, stop, rewind,
/// and the states by name. Registered on its first use by a script.
/// </summary>
[LuaClass("Animation", LuaClassForm.Component, Namespace = "Engine", Target = typeof(LegacyAnimation))]
[LuaExpose("Clip", "PlayAutomatically", "WrapMode", "IsPlaying", "GetState", "AddClip", "RemoveClip", "GetClipCount", "Play",
    "CrossFade", "Blend", "PlayQueued", "CrossFadeQueued", "Stop", "Rewind", "Sample")]
public static class LegacyAnimationBinding
{
    /// <summary>The names of the states, queued copies included.</summary>
    [LuaMember]
    public static string[] GetStateNames(this LegacyAnimation self) => self.States.Select(s => s.Name).ToArray();
}

/// <summary>Engine.AnimationState: one clip's playback in an animation. Registered on its first use.</summary>
[LuaClass("AnimationState", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AnimationState))]
[LuaExpose("Name", "Clip", "Length", "Enabled", "Weight", "Speed", "Time", "NormalizedTime", "WrapMode", "BlendMode", "Layer")]
public static class AnimationStateBinding
{
}

/// <summary>Engine.AnimationClip: keyframed motion with its wrap mode. Registered on its first use.</summary>
[LuaClass("AnimationClip", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AnimationClip))]
[LuaExpose("Name", "Length", "Loop", "WrapMode")]
public static class AnimationClipBinding
{
}
