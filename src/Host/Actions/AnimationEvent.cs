using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Actions;

/// <summary>
/// The target of clip events: a clip calls "OnAnimHitAction" at its hit moment, "OnAnimEndAction" at its
/// end and "EnableAnimator" to wake the animator, and this relay forwards the first two to whatever
/// callbacks scripts, the floating tip or the fade overlay put in its fields. A callback stays set after
/// it ran, so every event calls it again, always with no arguments.
/// </summary>
[LuaClass("AnimationEvent", LuaClassForm.Component)]
public sealed class AnimationEvent : Behaviour
{
#pragma warning disable IDE1006 // fields keep the names script authors know them by
    [LuaMember] public Util.VoidDelegateXArgs? hitAction;
    [LuaMember] public Util.VoidDelegateXArgs? endAction;
#pragma warning restore IDE1006

    /// <summary>Enables the animator of this object; the object must have one.</summary>
    [LuaMember]
    public void EnableAnimator()
    {
        var animator = GameObject.GetComponent<Animator>()
            ?? throw new InvalidOperationException($"'{GameObject.GetPath()}' has no animator to enable.");
        animator.Enabled = true;
    }

    /// <summary>Calls the hit action, if one is set, with no arguments.</summary>
    [LuaMember]
    public void OnAnimHitAction() => hitAction?.Invoke([]);

    /// <summary>Calls the end action, if one is set, with no arguments.</summary>
    [LuaMember]
    public void OnAnimEndAction() => endAction?.Invoke([]);
}
