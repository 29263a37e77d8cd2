/*
 * Supplies the components, state behaviours and controller text that the animator tests share. The
 * Controller JSON names RecordingStateBehaviour and ClearTriggersOnEnter by type and fills their
 * public fields. While the animator runs, RecordingStateBehaviour writes state changes into the
 * AnimRecorder on the same object, and clip events call AnimRecorder's own methods. Both kinds of
 * line therefore land in one list in the order they happened, and tests compare that list as text.
 */
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Tests;

/// <summary>Receives animation events and state notifications and writes them down with the frame number.</summary>
public sealed class AnimRecorder : Behaviour
{
    public readonly List<string> Lines = new();

    /// <summary>
    /// Read at the moment of the call, so a line carries the frame being run. Between frames the
    /// clock already shows the next number: a Play call after one frame writes "1 ...".
    /// </summary>
    private int Frame => GameObject.World.Clock.FrameCount;

    public void OnHit() => Lines.Add($"{Frame} hit");

    public void OnEnd() => Lines.Add($"{Frame} end");

    /// <summary>
    /// Clip events find their method by name, and this one is reached although it is private.
    /// </summary>
    private void OnLoop() => Lines.Add($"{Frame} loop");
}

/// <summary>A state behaviour that reports its notifications to the recorder on the animator's object.</summary>
public sealed class RecordingStateBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Filled from the "label" key of the controller JSON, so renaming the field means changing
    /// that key too.
    /// </summary>
    public string label = "";

    /// <summary>
    /// Writes for example "2 enter walk Base.Walk". On an object without an AnimRecorder the ?.
    /// drops the note.
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.GetComponent<AnimRecorder>()?.Lines.Add($"{animator.GameObject.World.Clock.FrameCount} enter {label} {stateInfo.FullPath}");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.GetComponent<AnimRecorder>()?.Lines.Add($"{animator.GameObject.World.Clock.FrameCount} exit {label} {stateInfo.FullPath}");
}

/// <summary>Clears triggers on entering its state, like the game's auto-reset behaviour.</summary>
public sealed class ClearTriggersOnEnter : StateMachineBehaviour
{
    /// <summary>
    /// Taken from the "names" key in the JSON; left empty, entering the state clears nothing.
    /// </summary>
    public string[] names = [];

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        foreach (var n in names)
            animator.ResetTrigger(n);
    }
}

/// <summary>Takes material curves, as a renderer would.</summary>
public sealed class FakeMaterial : Behaviour, IMaterialPropertyTarget
{
    /// <summary>
    /// Holds the last value written for each property, boxed as a Color or a float. The curve's
    /// "material." prefix is gone by then: "material._Color" arrives as "_Color".
    /// </summary>
    public readonly Dictionary<string, object> Values = new();

    public void SetColor(string property, Color value) => Values[property] = value;

    public void SetFloat(string property, float value) => Values[property] = value;
}

/// <summary>
/// The times suit steps of 0.125 s: Jump lasts 0.5 s, with OnHit on its second step and OnEnd on
/// its fourth. Run needs Speed above 2 and Mode equal to 1 together. Tests compare exact frame
/// numbers, labels and paths, so a changed time, name or event here shifts their expected lines.
/// </summary>
internal static class AnimatorFixtures
{
    /// <summary>Idle (loops) -> Walk by "Move"; Idle -> Jump by "Jump"; Jump -> Idle at its end; any state -> Hurt by "Hit".</summary>
    public const string Controller = """
        {
          "name": "Hero",
          "parameters": [
            { "name": "Move", "type": "bool" },
            { "name": "Jump", "type": "trigger" },
            { "name": "Hit", "type": "trigger" },
            { "name": "Speed", "type": "float", "default": 0 },
            { "name": "Mode", "type": "int", "default": 0 }
          ],
          "layers": [ {
            "name": "Base", "defaultState": "Idle",
            "states": [
              { "name": "Idle",
                "clip": { "length": 1, "loop": true, "curves": [
                  { "path": "Arm", "property": "localPosition", "keys": [[0, [0, 0, 0]], [1, [0, 2, 0]]] },
                  { "path": "Arm/Flag", "property": "active", "keys": [[0, true], [0.5, false]] },
                  { "path": "Arm", "property": "material._Color", "keys": [[0, "#000000"], [1, [1, 1, 1, 1]]] },
                  { "path": "", "property": "localEulerAngles", "interpolation": "step", "keys": [[0, [0, 0, 0]], [0.5, [0, 90, 0]]] } ],
                  "events": [ { "time": 0, "function": "OnLoop" } ] },
                "behaviours": [ { "type": "RecordingStateBehaviour", "label": "idle" } ],
                "transitions": [
                  { "to": "Walk", "conditions": [ { "parameter": "Move", "mode": "if" } ] },
                  { "to": "Jump", "conditions": [ { "parameter": "Jump" } ] },
                  { "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "greater", "threshold": 2 }, { "parameter": "Mode", "mode": "equals", "threshold": 1 } ] } ] },
              { "name": "Walk", "clip": { "length": 1, "loop": true },
                "behaviours": [ { "type": "RecordingStateBehaviour", "label": "walk" } ],
                "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Move", "mode": "ifNot" } ] } ] },
              { "name": "Run" },
              { "name": "Jump",
                "clip": { "length": 0.5, "events": [ { "time": 0.25, "function": "OnHit" }, { "time": 0.5, "function": "OnEnd" } ] },
                "behaviours": [ { "type": "RecordingStateBehaviour", "label": "jump" } ],
                "transitions": [ { "to": "Idle", "exitTime": 1 } ] },
              { "name": "Hurt", "clip": { "length": 1 },
                "behaviours": [ { "type": "ClearTriggersOnEnter", "names": ["Jump"] } ],
                "transitions": [ { "to": "Idle", "exitTime": 1, "duration": 0.25 } ] }
            ],
            "anyState": [ { "to": "Hurt", "conditions": [ { "parameter": "Hit" } ] } ]
          } ]
        }
        """;
}
