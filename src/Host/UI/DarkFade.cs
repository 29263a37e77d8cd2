using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Host.Actions;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.UI;

/// <summary>
/// The fade overlay: enabling its animator plays the fade to black, whose hit event (through the
/// <see cref="AnimationEvent"/> relay) calls the script's callback while the screen is fully dark and
/// then sets "Quit" for the fade back; the fade back's end event turns the animator off and deactivates
/// the overlay. The caller activates the overlay before <see cref="StartDarkFade"/>.
/// </summary>
[LuaClass("DarkFade", LuaClassForm.Component)]
public sealed class DarkFade : Behaviour
{
    private const string kQuitTrigger = "Quit";

    private Animator? _animator;
    private AnimationEvent? _animEvent;
    private Util.VoidDelegateXArgs? _hitAction;
    private Util.VoidDelegateXArgs? _callback;
    private Util.VoidDelegateXArgs? _endAction;

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        _animator ??= GameObject.GetComponent<Animator>();
        _animEvent ??= GameObject.GetComponent<AnimationEvent>();
        _endAction ??= FinishDarkFade;
    }

    /// <summary>Starts a fade; <paramref name="callback"/> runs at the fully dark moment. A new fade during one replaces its callback.</summary>
    [LuaMember]
    public void StartDarkFade(Util.VoidDelegateXArgs? callback)
    {
        FindParts();
        if (_animator is null || _animEvent is null)
            throw new InvalidOperationException($"The fade overlay '{GameObject.GetPath()}' needs an Animator and an AnimationEvent.");
        _animator.Enabled = true;
        _callback = callback;
        _hitAction = HitCallback;
        _animEvent.hitAction = _hitAction;
        _animEvent.endAction = _endAction;
    }

    private void HitCallback(params object?[]? args)
    {
        try
        {
            _callback?.Invoke([]);
        }
        finally
        {
            // A failing callback is reported, but the screen must still come back from black.
            _animator?.SetTrigger(kQuitTrigger);
        }
    }

    private void FinishDarkFade(params object?[]? args)
    {
        if (_animator is not null)
            _animator.Enabled = false;
        GameObject.SetActive(false);
    }
}
