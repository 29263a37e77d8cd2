using Moonfold.Engine.Animation;
using Moonfold.Engine.Particles;
using Moonfold.Engine.Tweening;


namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Animator: parameters by name or hash, state queries and Play.</summary>
[LuaClass("Animator", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Animator))]
[LuaExpose("SetBool", "GetBool", "SetTrigger", "ResetTrigger", "IsTriggerSet", "SetFloat", "GetFloat", "SetInteger",
    "GetInteger", "HasParameter", "Play", "Speed", "LayerCount", "GetLayerName", "GetLayerIndex", "Rebind", "StringToHash")]
public static class AnimatorBinding
{
    /// <summary>Whether the layer's current state has the short name or full path ("Layer.State").</summary>
    [LuaMember]
    public static bool IsInState(this Animator self, string stateName, int layer = 0) =>
        layer >= 0 && layer < self.LayerCount && self.GetCurrentAnimatorStateInfo(layer).IsName(stateName);

    /// <summary>The short name of the layer's current state ("" without a controller).</summary>
    [LuaMember]
    public static string GetCurrentStateName(this Animator self, int layer = 0) =>
        layer >= 0 && layer < self.LayerCount ? self.GetCurrentAnimatorStateInfo(layer).Name : "";

    /// <summary>Runs of the current state's clip so far (the fraction is the position in the run).</summary>
    [LuaMember]
    public static float GetCurrentNormalizedTime(this Animator self, int layer = 0) =>
        layer >= 0 && layer < self.LayerCount ? self.GetCurrentAnimatorStateInfo(layer).NormalizedTime : 0f;
}

/// <summary>Engine.ParticleSystem: play, stop and the stopped query.</summary>
[LuaClass("ParticleSystem", LuaClassForm.Component, Namespace = "Engine", Target = typeof(ParticleSystem))]
[LuaExpose("Play", "Stop", "Clear", "Emit", "IsPlaying", "IsEmitting", "IsStopped", "ParticleCount")]
public static class ParticleSystemBinding
{
}

/// <summary>Engine.UITweener: the UI tween components' common controls.</summary>
[LuaClass("UITweener", LuaClassForm.Component, Namespace = "Engine", Target = typeof(UITweener))]
[LuaExpose("PlayForward", "PlayReverse", "ResetToBeginning", "TweenFactor", "IsForward", "duration", "delay")]
public static class UITweenerBinding
{
}

/// <summary>Engine.TweenPosition: the anchored-position tween of a UI element.</summary>
[LuaClass("TweenPosition", LuaClassForm.Component, Namespace = "Engine", Target = typeof(TweenPosition))]
[LuaExpose("from", "to", "Value")]
public static class TweenPositionBinding
{
}

/// <summary>Engine.TweenAlpha: the alpha tween of a UI graphic.</summary>
[LuaClass("TweenAlpha", LuaClassForm.Component, Namespace = "Engine", Target = typeof(TweenAlpha))]
[LuaExpose("from", "to", "Value")]
public static class TweenAlphaBinding
{
}
