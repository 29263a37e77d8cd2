/*
 * Pins down the order and timing of the engine's frame: creation and enable steps, start, fixed,
 * normal and late updates, destruction and coroutines. The tests drive their own TestWorld with
 * chosen frame lengths and mostly compare a journal of strings written by Recorder components. An
 * entry such as A.Update@0 holds the recorder's id, the step and the frame count, so one list
 * shows both order and frame. The count still reads 0 during the first frame and goes up only once
 * that frame is over. Several tests clear the journal midway so that the asserts see only later
 * steps.
 */
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tests;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so frame counts start at 0 and
    /// no objects are carried over from another test.
    /// </summary>
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Writes each lifecycle step it receives, with the frame it came in, to a shared journal.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Starts out null, so it must be set before the first step is noted; Add does this inside
        /// a creation scope.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        public Action? OnUpdate;
        public Action? OnDestroyed;

        private void Note(string step) => Journal.Add($"{Id}.{step}@{World.Current.Clock.FrameCount}");

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update()
        {
            // Noted before the callback runs, so the entry is there even when OnUpdate throws or
            // destroys something.
            Note("Update");
            OnUpdate?.Invoke();
        }
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy()
        {
            Note("OnDestroy");
            OnDestroyed?.Invoke();
        }
    }

    private sealed class Empty : Behaviour
    {
    }

    /// <summary>
    /// Adds a recorder whose Awake and OnEnable are already journalled. The creation scope holds
    /// those steps back until it is disposed, which gives time to set Journal and Id. The scope
    /// closes on return, so on an active object both steps have run when the caller gets the
    /// recorder.
    /// </summary>
    private Recorder Add(GameObject go, List<string> journal, string id)
    {
        using (_t.World.BeginCreation())
        {
            var r = go.AddComponent<Recorder>();
            r.Journal = journal;
            r.Id = id;
            return r;
        }
    }

    [Fact]
    public void CreationAndEnableComeAtOnceStartBeforeFirstUpdateLateAfterAllUpdates()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        // One scope spans both components, so their creation steps run as a batch: both Awakes
        // come before either OnEnable. With a scope per component, as in Add, A would be enabled
        // before B is awake.
        using (_t.World.BeginCreation())
        {
            foreach (var id in new[] { "A", "B" })
            {
                var r = go.AddComponent<Recorder>();
                r.Journal = journal;
                r.Id = id;
            }
        }
        Assert.Equal(new[] { "A.Awake@0", "B.Awake@0", "A.OnEnable@0", "B.OnEnable@0" }, journal);
        journal.Clear();

        _t.World.RunFrame(0.01f); // shorter than a fixed step: no fixed update
        Assert.Equal(new[] { "A.Start@0", "B.Start@0", "A.Update@0", "B.Update@0", "A.LateUpdate@0", "B.LateUpdate@0" }, journal);
    }

    /// <summary>
    /// The fixed step here is 0.02 s. A frame of 0.05 s runs two steps and keeps 0.01 s, so a
    /// following frame of 0.01 s completes the third. The 2 s frame is cut to 1/3 s, and 0.333 /
    /// 0.02 = 16.7 gives 16 whole steps.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.01f, 0.01f }, 1)] // two half steps make one
    [InlineData(new[] { 0.02f }, 1)]
    [InlineData(new[] { 0.05f }, 2)] // the remainder carries over
    [InlineData(new[] { 0.05f, 0.01f }, 3)]
    [InlineData(new[] { 2.0f }, 16)] // a stall is capped at one third of a second
    [InlineData(new[] { 0f, 0f }, 0)]
    public void FixedStepsFollowTheAccumulator(float[] frames, int expectedSteps)
    {
        var journal = new List<string>();
        Add(new GameObject("a"), journal, "A");
        foreach (var dt in frames)
            _t.World.RunFrame(dt);
        Assert.Equal(expectedSteps, journal.Count(e => e.StartsWith("A.FixedUpdate", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The expected count is frame × scale / fixedStep rounded down, unless the cap is lower. For
    /// example 1/60 × 100 / 0.02 = 83.3 gives 83 steps, while 1/3 × 100 / 0.02 would need 1666 and
    /// ends at the cap. The cap must therefore stay at 83 or more for the second case to pass.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 1f / 3f, 16)]
    [InlineData(100f, 0.02f, 1f / 60f, 83)] // the largest time scale keeps up at 60 frames a second
    [InlineData(100f, 0.02f, 1f / 3f, GameTime.DefaultMaximumFixedStepsPerFrame)]
    [InlineData(100f, 0.001f, 1f / 60f, GameTime.DefaultMaximumFixedStepsPerFrame)]
    [InlineData(1f, 0.001f, 1f / 60f, 16)]
    public void AFrameTakesAtMostTheCappedNumberOfFixedStepsAndDropsTheRest(float scale, float fixedStep, float frame, int expectedSteps)
    {
        var journal = new List<string>();
        Add(new GameObject("a"), journal, "A");
        _t.World.Clock.TimeScale = scale;
        _t.World.Clock.FixedDeltaTime = fixedStep;
        _t.World.RunFrame(frame);
        // A frame of zero length adds no time of its own, so a fixed step in it could only come
        // from time left over by the frame before.
        _t.World.RunFrame(0f); // what the cap dropped is not caught up later
        Assert.Equal(expectedSteps, journal.Count(e => e.StartsWith("A.FixedUpdate@0", StringComparison.Ordinal)));
        Assert.DoesNotContain("A.FixedUpdate@1", journal);
    }

    [Theory]
    [InlineData(nameof(GameTime.TimeScale), float.NaN)]
    [InlineData(nameof(GameTime.TimeScale), float.PositiveInfinity)]
    [InlineData(nameof(GameTime.TimeScale), 1e30f)]
    [InlineData(nameof(GameTime.TimeScale), 100.5f)]
    [InlineData(nameof(GameTime.TimeScale), -0.5f)]
    [InlineData(nameof(GameTime.FixedDeltaTime), 0f)]
    [InlineData(nameof(GameTime.FixedDeltaTime), 1e-9f)]
    [InlineData(nameof(GameTime.FixedDeltaTime), 1.5f)]
    [InlineData(nameof(GameTime.FixedDeltaTime), float.NaN)]
    [InlineData(nameof(GameTime.MaximumDeltaTime), 0f)]
    [InlineData(nameof(GameTime.MaximumDeltaTime), float.PositiveInfinity)]
    public void TimeValuesOutOfTheirRangeAreRefusedByName(string property, float value)
    {
        var clock = _t.World.Clock;
        // Get and Set pick the property by its name, so one test body serves all three; any name
        // other than the first two means MaximumDeltaTime.
        float Get() => property switch
        {
            nameof(GameTime.TimeScale) => clock.TimeScale,
            nameof(GameTime.FixedDeltaTime) => clock.FixedDeltaTime,
            _ => clock.MaximumDeltaTime,
        };
        void Set()
        {
            if (property == nameof(GameTime.TimeScale))
                clock.TimeScale = value;
            else if (property == nameof(GameTime.FixedDeltaTime))
                clock.FixedDeltaTime = value;
            else
                clock.MaximumDeltaTime = value;
        }
        var before = Get();
        var e = Assert.Throws<ArgumentOutOfRangeException>(Set);
        // The exception has to carry the property's own name, not the setter's implicit parameter
        // name "value", and the refused value must leave the old one in place.
        Assert.Equal(property, e.ParamName);
        Assert.Equal(before, Get());
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsAndGameTime()
    {
        var journal = new List<string>();
        Add(new GameObject("a"), journal, "A");
        // At scale 0 no game time reaches the fixed-step accumulator. The unscaled clock runs on:
        // 10 frames of 0.05 s make 0.5 s.
        _t.World.Clock.TimeScale = 0f;
        _t.Frames(10, 0.05f);
        Assert.DoesNotContain(journal, e => e.Contains("FixedUpdate"));
        Assert.Equal(0, _t.World.Clock.FrameTotalTime);
        Assert.Equal(0.5, _t.World.Clock.UnscaledTotalTime, 5);
    }

    [Fact]
    public void DestroyingAnotherObjectDuringUpdateTakesEffectAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        var victimGo = new GameObject("victim");
        // The killer is added before the victim and so updates first. Only then does V.Update@0
        // prove that a pending destroy does not cut the victim's frame short.
        var killer = Add(new GameObject("killer"), journal, "K");
        var victim = Add(victimGo, journal, "V");
        killer.OnUpdate = () =>
        {
            EngineObject.Destroy(victimGo);
            Assert.False(victimGo.IsDestroyed); // still there for the rest of the frame
        };
        _t.World.RunFrame(0.01f);
        // The victim still updates in this frame, then is disabled and destroyed at its end.
        Assert.Contains("V.Update@0", journal);
        Assert.Contains("V.LateUpdate@0", journal);
        // The filter keeps the victim's On... steps except OnEnable, which was noted at creation;
        // what is left must be the disable followed by the destroy.
        Assert.Equal(new[] { "V.OnDisable@0", "V.OnDestroy@0" }, journal.Where(e => e.StartsWith("V.On", StringComparison.Ordinal) && !e.Contains("Enable")).ToArray());
        Assert.True(victimGo.IsDestroyed);
        // The variables still hold references. The comparison is true because the engine's
        // equality operator treats a destroyed object as null, which a test with "is null" would
        // not do.
        Assert.True(victimGo == null);
        Assert.True(victim == null);
        Assert.Null(GameObject.Find("victim"));

        journal.Clear();
        _t.World.RunFrame(0.01f);
        Assert.DoesNotContain(journal, e => e.StartsWith("V.", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyingALaterObjectBeforeItsUpdateStillLetsTheFrameFinish()
    {
        var journal = new List<string>();
        var a = Add(new GameObject("a"), journal, "A");
        var bGo = new GameObject("b");
        Add(bGo, journal, "B");
        // DestroyImmediate takes b away while the update step is still going through its
        // components. B comes after A in that order, so its update must be skipped and the frame
        // must still get to the late updates.
        a.OnUpdate = () => EngineObject.DestroyImmediate(bGo);
        _t.World.RunFrame(0.01f);
        Assert.DoesNotContain("B.Update@0", journal);
        Assert.Contains("A.LateUpdate@0", journal);
    }

    /// <summary>
    /// Covers destruction that is re-entered from a destroy step. The first flag picks the deferred
    /// or the immediate path. The second puts the victim before or after the killer on the host, so
    /// that both orders of tearing down the two siblings are tried.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void DestroyStepsThatDestroyOrAddComponentsOfTheDyingObjectRunEachStepOnce(bool deferred, bool victimFirst)
    {
        // The script host's destroy step destroys its sibling beat looper; others destroy their whole object.
        var journal = new List<string>();
        var host = new GameObject("host");
        var child = new GameObject("child");
        child.Transform.SetParent(host.Transform);
        var victim = victimFirst ? Add(host, journal, "V") : null;
        var killer = Add(host, journal, "K");
        // Adds the victim after the killer unless it was already added before it; the order of
        // these calls sets the component order on the host.
        victim ??= Add(host, journal, "V");
        Add(child, journal, "C");
        Recorder? late = null;
        // Runs while the host is already being destroyed. It asks again for the destruction of a
        // sibling, the child, the killer itself and the host, then adds a new component to the
        // dying host. None of this may run a step twice or leave the newcomer behind.
        killer.OnDestroyed = () =>
        {
            EngineObject.DestroyImmediate(victim);
            EngineObject.DestroyImmediate(child);
            EngineObject.DestroyImmediate(killer);
            EngineObject.DestroyImmediate(host);
            late = Add(host, journal, "N");
        };
        // Lets the components start and update once, so that after the clear the journal holds
        // only what the destruction causes.
        _t.World.RunFrame(0.01f);
        journal.Clear();

        if (deferred)
        {
            // Only queues the host; the frame that follows carries out the destruction at its end.
            EngineObject.Destroy(host);
            _t.World.RunFrame(0.01f);
        }
        else
        {
            EngineObject.DestroyImmediate(host);
        }

        Assert.Empty(_t.Log.Errors);
        foreach (var id in new[] { "K", "V", "C" })
        {
            Assert.Single(journal, e => e.StartsWith(id + ".OnDisable", StringComparison.Ordinal));
            Assert.Single(journal, e => e.StartsWith(id + ".OnDestroy", StringComparison.Ordinal));
        }
        // One added by a destroy step is destroyed with its object and leaves the step lists.
        Assert.Single(journal, e => e.StartsWith("N.OnDisable", StringComparison.Ordinal));
        Assert.True(host.IsDestroyed && child.IsDestroyed && victim.IsDestroyed && late!.IsDestroyed);
        Assert.DoesNotContain(host, _t.World.Objects);
        journal.Clear();
        // A component still held in a step list would write to the journal in this extra frame.
        _t.World.RunFrame(0.01f);
        Assert.Empty(journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdateNextFrame()
    {
        var journal = new List<string>();
        var host = Add(new GameObject("host"), journal, "H");
        var target = new GameObject("target");
        host.OnUpdate = () =>
        {
            // The check makes the host add the component in its first update only; the update of
            // the second frame finds it and does nothing.
            if (target.GetComponent<Recorder>() is null)
            {
                var r = target.AddComponent<Recorder>();
                r.Journal = journal;
                r.Id = "N";
            }
        };
        // Two frames of 0.005 s stay below the fixed step of 0.02 s, so no FixedUpdate entries mix
        // into the expected list.
        _t.World.RunFrame(0.005f);
        _t.World.RunFrame(0.005f);
        var n = journal.Where(e => e.StartsWith("N.", StringComparison.Ordinal)).ToList();
        // Awake and enable ran at once (Journal was set just after, so they are not recorded);
        // no late update before Start; Start precedes the first Update in the next frame.
        Assert.Equal(new[] { "N.Start@1", "N.Update@1", "N.LateUpdate@1" }, n);
    }

    [Fact]
    public void RemovingAComponentDuringAFrameStopsItsStepsAndRunsItsDestroy()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        var a = Add(go, journal, "A");
        var b = Add(go, journal, "B");
        // Takes effect at the end of frame 0. The callback runs again in frame 1, so a second
        // Destroy on the same, already destroyed component has to be harmless.
        a.OnUpdate = () => EngineObject.Destroy(b);
        _t.World.RunFrame(0.005f);
        journal.Clear();
        _t.World.RunFrame(0.005f);
        Assert.DoesNotContain(journal, e => e.StartsWith("B.", StringComparison.Ordinal));
        // Gives a non-null value, and so fails, only if the first recorder found is not a. Finding
        // none would also pass here, which is why the next assert asks for exactly one.
        Assert.Null(go.GetComponent<Recorder>() is { } first && first != a ? first : null);
        Assert.Single(go.GetComponents<Recorder>());
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesWithoutSecondAwake()
    {
        var journal = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(child, journal, "C");
        // Drops the Awake and OnEnable from creation, so a second Awake after reactivation would
        // show up as an extra entry.
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(new[] { "C.OnDisable@0", "C.OnEnable@0" }, journal);
    }

    [Fact]
    public void ComponentsOnInactiveObjectsWaitForActivationBeforeCreation()
    {
        var journal = new List<string>();
        var go = new GameObject("sleeper");
        go.SetActive(false);
        Add(go, journal, "S");
        _t.World.RunFrame(0.005f);
        Assert.Empty(journal);
        go.SetActive(true);
        _t.World.RunFrame(0.005f);
        Assert.Equal(new[] { "S.Awake@1", "S.OnEnable@1", "S.Start@1", "S.Update@1", "S.LateUpdate@1" }, journal);
    }

    [Fact]
    public void AnExceptionInOneComponentDoesNotStopTheOthers()
    {
        var journal = new List<string>();
        // The failing component is added first, so B's update comes after the exception and shows
        // that the frame went on. The logged error names the component type, the step and the
        // object.
        var a = Add(new GameObject("bad"), journal, "A");
        Add(new GameObject("good"), journal, "B");
        a.OnUpdate = () => throw new InvalidOperationException("boom");
        _t.World.RunFrame(0.01f);
        Assert.Contains("B.Update@0", journal);
        Assert.Contains(_t.Log.Errors, e => e.Contains("Recorder.Update on 'bad'") && e.Contains("boom"));
    }

    [Fact]
    public void RoutinesWaitForFramesGameSecondsAndTheEndOfTheFrame()
    {
        var marks = new List<string>();
        // Empty has no steps of its own; it is there only because a coroutine needs a behaviour as
        // its owner.
        var owner = new GameObject("o").AddComponent<Empty>();
        System.Collections.IEnumerator Routine()
        {
            marks.Add($"start@{Time.FrameCount}");
            yield return null;
            marks.Add($"frame@{Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            marks.Add($"seconds@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            marks.Add($"end@{Time.FrameCount}");
        }
        // Runs the routine at once up to its first yield, so "start" is noted before any frame.
        owner.StartCoroutine(Routine());
        Assert.Equal(new[] { "start@0" }, marks);
        _t.Frames(1, 0.125f); // started between frames: frame 0 is the next one
        Assert.Equal("frame@0", marks[^1]);
        // The wait begins in frame 0, so its time is counted from frame 1 on: three frames give
        // 0.375 s and the fourth reaches 0.5 s. Steps of 0.125 s are exact in binary, so no
        // rounding can move the wake-up by a frame.
        _t.Frames(3, 0.125f); // frames 1..3: 0.375 s of the half second
        Assert.Equal(2, marks.Count);
        _t.Frames(1, 0.125f);
        Assert.Equal(new[] { "start@0", "frame@0", "seconds@4", "end@4" }, marks);

        // Started inside a frame, a routine waits for the following one.
        var inFrame = new List<int>();
        System.Collections.IEnumerator Second()
        {
            inFrame.Add(Time.FrameCount);
            yield return null;
            inFrame.Add(Time.FrameCount);
        }
        // The callback runs in each frame's pointer step, and the count check lets it start the
        // routine only once. Five frames have passed, so the routine starts in frame 5. Its null
        // yield must not resume later in that same frame, but in frame 6.
        _t.World.Schedule.Add(FrameStep.Pointer, () =>
        {
            if (inFrame.Count == 0)
                owner.StartCoroutine(Second());
        });
        _t.Frames(2);
        Assert.Equal(new[] { 5, 6 }, inFrame);
    }

    [Fact]
    public void RoutinesEndWithTheirOwner()
    {
        int steps = 0;
        var owner = new GameObject("o").AddComponent<Empty>();
        System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        owner.StartCoroutine(Forever());
        _t.Frames(3);
        // Called between frames, yet carried out at the end of the next one, so the routine gets
        // one more turn before it ends.
        EngineObject.Destroy(owner.GameObject);
        _t.Frames(3);
        Assert.Equal(5, steps); // the start, frames 0 to 2, and frame 3 that carries out the destroy
        // The routine must be gone from the scheduler, not just skipped there.
        Assert.Equal(0, _t.World.Coroutines.Count);
    }
}
