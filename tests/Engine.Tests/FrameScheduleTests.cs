/*
 * Records what runs during a frame and compares it with a fixed list. Callbacks attached to the
 * schedule, a component, a coroutine and a renderer append marks to one shared list, so their
 * relative order is visible. Further tests cover repeated fixed steps, deferred destruction and
 * scene loading, and a callback that throws. A new or moved frame step has to be reflected in the
 * expected list.
 */
using System.Collections;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Tests;

/// <summary>The order of one frame, pinned: every step, and the end of the frame in detail.</summary>
public sealed class FrameScheduleTests : IDisposable
{
    private readonly TestWorld _t = new();
    /// <summary>
    /// Static so that the nested component and renderer can write to it without a reference to the
    /// test. It outlives a single test, so those that read it clear it first.
    /// </summary>
    private static readonly List<string> s_marks = new();

    public void Dispose() => _t.Dispose();

    private sealed class Stepper : Behaviour
    {
        protected internal override void Start() => s_marks.Add("Start");
        protected internal override void FixedUpdate() => s_marks.Add("component FixedUpdate");
        protected internal override void Update() => s_marks.Add("component Update");
        protected internal override void LateUpdate() => s_marks.Add("component LateUpdate");
    }

    private sealed class Drawer : IFrameRenderer
    {
        public void Render(World world) => s_marks.Add("draw");
    }

    [Fact]
    public void StepsRunInScheduleOrderWhateverTheOrderTheyWereAttachedIn()
    {
        s_marks.Clear();
        // GetValues returns the steps in ascending numeric order, which the second assertion
        // treats as the schedule order.
        var steps = Enum.GetValues<FrameStep>();
        // Attached last step first: the schedule, not the attach order, decides.
        foreach (var step in steps.Reverse())
            _t.World.Schedule.Add(step, () => s_marks.Add(step.ToString()));
        _t.World.Renderer = new Drawer();
        var owner = new GameObject("stepper").AddComponent<Stepper>();
        owner.StartCoroutine(Routine());

        // Drops whatever was marked during setup, so the list holds this one frame.
        s_marks.Clear();
        // 0.02 s is exactly one fixed step, so the fixed marks appear once.
        _t.Frames(1, 0.02f);

        // Where a component mark and a step share a name, the component comes first: attached
        // callbacks run after the engine's own work for that step. Start is filtered out because
        // its place is not what is tested here.
        Assert.Equal(new[]
        {
            "Input",
            "component FixedUpdate", "FixedUpdate", "Contacts",
            "Pointer",
            "component Update", "Update",
            "routine", "Routines",
            "Tweens", "Animators", "Particles",
            "component LateUpdate", "LateUpdate",
            "Audio",
            "draw", "Drawing",
            "routine at end of frame", "EndOfFrame",
            "Destroys",
            "SceneLoads",
        }, s_marks.Where(m => m != "Start"));
        Assert.Equal(steps.Select(s => s.ToString()), s_marks.Where(m => steps.Any(s => s.ToString() == m)));

        static IEnumerator Routine()
        {
            while (true)
            {
                // Null resumes the routine in the Routines step, and the instance below resumes it
                // in EndOfFrame. One frame therefore passes through both marks.
                yield return null;
                s_marks.Add("routine");
                yield return WaitForEndOfFrame.Instance;
                s_marks.Add("routine at end of frame");
            }
        }
    }

    [Fact]
    public void FixedStepsRepeatTheirTwoStepsTogether()
    {
        s_marks.Clear();
        _t.World.Schedule.Add(FrameStep.Contacts, () => s_marks.Add("Contacts"));
        new GameObject("stepper").AddComponent<Stepper>();
        // 0.05 s holds two whole steps of 0.02 s, with 0.01 s left over. Contacts must follow its
        // own fixed update each time, not run once after both.
        _t.Frames(1, 0.05f); // two fixed steps of 0.02 s
        Assert.Equal(new[] { "component FixedUpdate", "Contacts", "component FixedUpdate", "Contacts" },
            s_marks.Where(m => m is "component FixedUpdate" or "Contacts"));
    }

    [Fact]
    public void EndOfFrameWorkSeesObjectsDestroyedThisFrameWholeAndTheDestroysComeBeforeSceneLoads()
    {
        var doomed = new GameObject("doomed");
        var seen = new List<string>();
        _t.World.Schedule.Add(FrameStep.Update, () => EngineObject.Destroy(doomed));
        // The variable is never reassigned, so "gone" comes from the engine's own equality, which
        // treats a destroyed object as null. Destroy was called back in Update, yet the object
        // must still compare as alive here.
        _t.World.Schedule.Add(FrameStep.EndOfFrame, () => seen.Add($"end of frame: {(doomed == null ? "gone" : "whole")} {doomed!.Name}"));
        _t.World.Schedule.Add(FrameStep.Destroys, () => seen.Add($"after destroys: {(doomed == null ? "gone" : "whole")}"));
        _t.World.Scenes.SceneLoaded += (scene, _) => seen.Add($"loaded {scene.Name}: {(doomed == null ? "gone" : "whole")}");
        _t.WriteFile("Scenes/Next.scene.json", """{ "objects": [] }""");
        _t.World.Scenes.BuildList.Add("Next");
        _t.World.Schedule.Add(FrameStep.Pointer, () =>
        {
            // Pointer runs before anything is added to the list, so the load is requested in the
            // same frame as the destroy, and ahead of it. The load still has to finish last.
            if (seen.Count == 0)
                _t.World.Scenes.LoadScene("Next");
        });

        _t.Frames(1);

        Assert.Equal(new[] { "end of frame: whole doomed", "after destroys: gone", "loaded Next: gone" }, seen);
    }

    [Fact]
    public void AThrowingPieceOfAStepIsLoggedAndTheRestOfTheFrameRuns()
    {
        bool after = false;
        // Attached ahead of the flag setter, so the flag shows that the same step carries on after
        // the exception.
        _t.World.Schedule.Add(FrameStep.Tweens, () => throw new InvalidOperationException("broken"));
        _t.World.Schedule.Add(FrameStep.Tweens, () => after = true);
        _t.Frames(1);
        Assert.True(after);
        Assert.Contains(_t.Log.Errors, m => m.Contains("frame step Tweens") && m.Contains("broken"));
    }
}
