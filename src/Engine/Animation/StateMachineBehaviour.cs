namespace Moonfold.Engine.Animation;

/// <summary>
/// Code attached to a state of an animator controller, named in the controller file by type name with
/// its public fields: <c>{"type": "AutoResetTrigger", "clearAtEnter": ["Click"]}</c>. Each animator
/// gets its own instances. The calls come during the animation step (and from <see cref="Animator.Play(string, int, float)"/>).
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The state has just been entered.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>Once per animation step while the state plays, after its clip was sampled.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state is being left.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}
