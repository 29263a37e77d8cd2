using Moonfold.Engine.Animation;

namespace Moonfold.Host.Actions;

/// <summary>
/// A state behaviour that clears named triggers when its state is entered or left, so a trigger set
/// while the state already plays does not fire it again afterwards. Controller files name it with its
/// lists: <c>{"type": "AutoResetTrigger", "clearAtExit": ["tChange"]}</c>. Scripts never see it.
/// </summary>
public sealed class AutoResetTrigger : StateMachineBehaviour
{
#pragma warning disable IDE1006 // controller files set the fields by these names
    public string[]? clearAtEnter;
    public string[]? clearAtExit;
#pragma warning restore IDE1006

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Clear(animator, clearAtEnter);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Clear(animator, clearAtExit);

    private static void Clear(Animator animator, string[]? names)
    {
        if (names is null)
            return;
        foreach (var name in names)
            animator.ResetTrigger(name);
    }
}
