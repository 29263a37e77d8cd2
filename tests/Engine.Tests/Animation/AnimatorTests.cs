/*
 * Runs an Animator frame by frame and checks its states, triggers, events and the values its clips
 * write. The constructor builds a Hero with an Arm and a Flag below it and gives it the shared
 * controller from AnimatorFixtures; xUnit repeats this for each test, so frame numbers start at 0
 * every time. Tests set parameters, call Frames, then read State or the recorder's lines. A step
 * first looks for a transition and then advances the resulting state by the frame's time, which
 * explains most of the expected numbers.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Tests;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// One eighth is exact in binary, so sums such as 0.375 and 0.5 carry no rounding error and can
    /// be compared without a tolerance.
    /// </summary>
    private const float kStep = 0.125f;
    private readonly TestWorld _t = new();
    private readonly Animator _animator;
    private readonly AnimRecorder _rec;
    private readonly Transform _arm;
    private readonly FakeMaterial _material;

    /// <summary>
    /// The paths "Arm" and "Arm/Flag" in the idle clip are relative to the Hero, so these names and
    /// parents must match them. The recorder and the material sit on the objects where the state
    /// behaviours and the "Arm" material curve look for them.
    /// </summary>
    public AnimatorTests()
    {
        var go = new GameObject("Hero");
        _arm = new GameObject("Arm").Transform;
        _arm.SetParent(go.Transform);
        new GameObject("Flag").Transform.SetParent(_arm);
        _material = _arm.GameObject.AddComponent<FakeMaterial>();
        _rec = go.AddComponent<AnimRecorder>();
        _animator = go.AddComponent<Animator>();
        _animator.Controller = AnimatorController.FromJson(AnimatorFixtures.Controller, "Hero.controller.json");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The short state name on layer 0, "Idle" rather than "Base.Idle".
    /// </summary>
    private string State => _animator.GetCurrentAnimatorStateInfo(0).Name;

    private void Frames(int n) => _t.Frames(n, kStep);

    [Fact]
    public void BoolTransitionsGoThereAndBack()
    {
        Frames(2);
        Assert.Equal("Idle", State);
        _animator.SetBool("Move", true);
        Frames(1);
        Assert.Equal("Walk", State);
        Assert.True(_animator.GetBool(Animator.StringToHash("Move")));
        _animator.SetBool("Move", false);
        Frames(1);
        Assert.Equal("Idle", State);
        // The filter drops the "loop" lines that the idle clip's event adds, leaving the state
        // changes. Exit comes before enter within a frame.
        Assert.Equal(["0 enter idle Base.Idle", "2 exit idle Base.Idle", "2 enter walk Base.Walk", "3 exit walk Base.Walk", "3 enter idle Base.Idle"],
            _rec.Lines.Where(l => l.Contains("enter") || l.Contains("exit")));
    }

    [Fact]
    public void AtTimeScaleZeroOnlyAnUnscaledAnimatorAdvances()
    {
        // The screen fade runs on real time so that it plays while the game is paused.
        Frames(1);
        _t.World.Clock.TimeScale = 0f;
        _animator.SetTrigger("Jump");
        // Steps with zero game time take no transition either: the trigger stays set and unused
        // until the update mode changes.
        Frames(3);
        Assert.Equal("Idle", State);
        _animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        Frames(1);
        Assert.Equal("Jump", State);
        Frames(3); // 0.5 s of real time: the jump's end event
        Assert.Contains(_rec.Lines, l => l.EndsWith(" end", StringComparison.Ordinal));
        Assert.Equal(0.125, _t.World.Clock.TotalTime, 5); // game time stood still throughout
    }

    [Fact]
    public void NumberConditionsNeedAllToHold()
    {
        // Speed 3 passes "greater than 2", but Mode is still 0 and has to equal 1, so the first
        // step stays in Idle.
        _animator.SetFloat("Speed", 3f);
        Frames(1);
        Assert.Equal("Idle", State);
        _animator.SetInteger("Mode", 1);
        Frames(1);
        Assert.Equal("Run", State);
    }

    [Fact]
    public void TriggerFiresOnceEventsComeAtTheirFramesAndExitTimeReturns()
    {
        Frames(1);
        // Drops the lines of frame 0, where Idle was entered and its event at time 0 fired.
        _rec.Lines.Clear();
        _animator.SetTrigger("Jump");
        Frames(1); // frame 1: into Jump, 0.125 s
        Assert.Equal("Jump", State);
        Assert.False(_animator.IsTriggerSet("Jump"));
        Frames(1); // frame 2: 0.25 s, the hit event
        Frames(2); // frames 3, 4: 0.375 s, then 0.5 s and the end event; normalised time 1
        var info = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Jump") && info.IsName("Base.Jump") && !info.IsName("Idle"));
        Assert.Equal(1f, info.NormalizedTime);
        Assert.Equal(0.5f, info.Length);
        Assert.False(info.Loop);
        // Time 1 was reached at the end of frame 4, but the exit is looked for at the start of a
        // step, so the return falls on frame 5.
        Frames(1); // frame 5: the exit time has been reached
        Assert.Equal("Idle", State);
        // The closing "5 loop" is Idle's event at time 0, fired again because the clip starts
        // afresh in that step.
        Assert.Equal(["1 exit idle Base.Idle", "1 enter jump Base.Jump", "2 hit", "4 end", "5 exit jump Base.Jump", "5 enter idle Base.Idle", "5 loop"], _rec.Lines);
    }

    [Fact]
    public void TriggersWaitUntilUsedAndCanBeReset()
    {
        _animator.SetBool("Move", true);
        Frames(1);
        Assert.Equal("Walk", State);
        // Walk has no way to Jump: the trigger stays set until Idle can use it.
        _animator.SetTrigger("Jump");
        Frames(3);
        Assert.True(_animator.IsTriggerSet("Jump"));
        // Jump is still set here, yet this step ends in Idle: a step takes one transition, and the
        // next one uses the trigger.
        _animator.SetBool("Move", false);
        Frames(1);
        Assert.Equal("Idle", State);
        Frames(1);
        Assert.Equal("Jump", State);

        // Jump was entered on frame 5 and ends on frame 8; frame 9 returns to Idle and frame 10
        // stays there, which shows that the trigger was used up.
        Frames(5);
        Assert.Equal("Idle", State);
        _animator.SetTrigger("Jump");
        _animator.ResetTrigger("Jump");
        Frames(2);
        Assert.Equal("Idle", State);
    }

    [Fact]
    public void AnyStateTransitionAndAStateBehaviourResettingTriggers()
    {
        _animator.SetBool("Move", true);
        Frames(1);
        _animator.SetTrigger("Hit");
        _animator.SetTrigger("Jump");
        Frames(1);
        Assert.Equal("Hurt", State);
        Assert.False(_animator.IsTriggerSet("Hit"));
        // Hurt's behaviour cleared Jump on entering.
        Assert.False(_animator.IsTriggerSet("Jump"));
        // Not back into itself: Hit again while hurt changes nothing.
        _animator.SetTrigger("Hit");
        Frames(3);
        Assert.Equal("Hurt", State);
        Assert.Equal(0.5f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // Hurt stands at 0.5 s. Four steps bring it to 1 s and the fifth takes the exit to Idle.
        Frames(5);
        Assert.Equal("Idle", State);
        // The waiting Hit is used now. Move is still true as well, so the any-state transition
        // wins over Idle's own way to Walk.
        Frames(1);
        Assert.Equal("Hurt", State);
    }

    [Fact]
    public void EnablingStartsAgainFromTheDefaultState()
    {
        _animator.SetBool("Move", true);
        Frames(3);
        Assert.Equal("Walk", State);
        _animator.Enabled = false;
        // Frames 3 to 5 pass while the animator is off, so the clock reads 6 when it is enabled
        // again.
        Frames(3);
        Assert.Equal(0.375f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime); // did not advance
        _rec.Lines.Clear();

        // The default state is entered inside this assignment, before any frame runs, so the
        // checks below need no step.
        _animator.Enabled = true;
        Assert.Equal("Idle", State);
        Assert.Equal(0f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(["6 enter idle Base.Idle"], _rec.Lines);
        // The parameter was kept, so the walk resumes at the next step.
        Frames(1);
        Assert.Equal("Walk", State);
    }

    [Fact]
    public void PlayJumpsToAStateAtANormalisedTime()
    {
        Frames(1);
        _rec.Lines.Clear();
        // 0.6 of the 0.5 s clip is 0.3 s. The hit event at 0.25 s lies behind that point and must
        // not fire.
        _animator.Play("Jump", 0, 0.6f);
        Assert.Equal("Jump", State);
        Assert.Equal(0.6f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        Frames(2); // 0.3 s -> 0.425 -> 0.55: only the end event lies ahead
        Assert.Equal(["1 exit idle Base.Idle", "1 enter jump Base.Jump", "2 end"], _rec.Lines);

        // Restarts the state that is already playing, found by its full path with layer -1. Frame
        // 3 reaches 0.125 s and frame 4 the hit at 0.25 s.
        _animator.Play("Base.Jump", -1, 0f);
        Frames(2);
        Assert.Contains("4 hit", _rec.Lines);
        // A hash that matches no state leaves the current one playing.
        _animator.Play(Animator.StringToHash("Nowhere"));
        Assert.Equal("Jump", State);
    }

    [Fact]
    public void ClipsDriveChildrenActiveFlagsMaterialsAndRotation()
    {
        // Halfway between the keys, height 0 to 2 gives 1 and black to white gives 0.5 grey. The
        // stepped rotation has just jumped to 90 at its 0.5 s key instead of passing through 45.
        Frames(4); // 0.5 s into the looping idle clip
        Assert.Equal(new Vector3(0, 1, 0), _arm.LocalPosition);
        Assert.False(_arm.Find("Flag")!.GameObject.ActiveSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), _material.Values["_Color"]);
        Assert.Equal(90f, _animator.Transform.LocalEulerAngles.Y, 3);
        // Nine steps make 1.125 s, which wraps to 0.125 s: 2 × 0.125 = 0.25. Frame 7 reaches
        // exactly 1 s, which already counts as the start of the next run.
        Frames(5); // 1.125 s: the second run (begun at frame 7), flag back on
        Assert.Equal(0.25f, _arm.LocalPosition.Y, 5);
        Assert.True(_arm.Find("Flag")!.GameObject.ActiveSelf);
        Assert.Equal(["0 loop", "7 loop"], _rec.Lines.Where(l => l.EndsWith("loop")));
    }

    [Fact]
    public void AnEventCanDisableTheAnimatorMidStep()
    {
        var go = new GameObject("Fader");
        var stopper = go.AddComponent<StopOnHit>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson("""
            { "layers": [ { "states": [ { "name": "Fade", "clip": { "length": 1, "events": [
              { "time": 0.25, "function": "OnHit" }, { "time": 0.25, "function": "OnHit" } ] } } ] } ] }
            """, "Fader.controller.json");
        // Has to be set before the first frame, because OnHit uses the reference without a null
        // check.
        stopper.Animator = animator;
        _t.Frames(4, 0.125f);
        // Both events lie at 0.25 s. The first switches the animator off, so the second is not
        // delivered and the time stays at 0.25 for the remaining two frames.
        Assert.Equal(1, stopper.Hits);
        Assert.False(animator.Enabled);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    public sealed class StopOnHit : Behaviour
    {
        public Animator? Animator;
        public int Hits;

        public void OnHit()
        {
            Hits++;
            Animator!.Enabled = false;
        }
    }

    [Fact]
    public void UnknownParametersAndStatesWarnOnceAndChangeNothing()
    {
        _animator.SetBool("Nope", true);
        _animator.SetBool("Nope", true);
        _animator.SetBool("Jump", true); // a trigger, not a bool
        Assert.False(_animator.GetBool("Nope"));
        Assert.False(_animator.HasParameter("Nope"));
        Assert.True(_animator.HasParameter("Jump"));
        var warnings = _t.Log.Warnings.Where(m => m.Contains("'Hero'")).ToList();
        // Three faulty calls give two warnings: the repeated "Nope" is reported once, and using
        // the trigger as a bool is a separate problem.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'Nope'", warnings[0]);
        Assert.Contains("trigger parameter, not a bool", warnings[1]);
    }

    [Fact]
    public void AReplacedChildIsFoundAgain()
    {
        Frames(2);
        EngineObject.DestroyImmediate(_arm.GameObject);
        var arm = new GameObject("Arm").Transform;
        arm.SetParent(_animator.Transform);
        Frames(2); // one step notices the old arm is gone, the next drives the new one
        // Time kept running while the arm was replaced: four steps make 0.5 s, so the new arm
        // stands at height 1.
        Assert.Equal(1f, arm.LocalPosition.Y, 5);
    }
}
