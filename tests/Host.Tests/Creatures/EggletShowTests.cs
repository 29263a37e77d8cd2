/*
 * Plays the egglet's show on a stage with 0.125 s frames and checks both creatures, their
 * animators, the click lock and the effects at chosen times. The constructor builds the two
 * creatures with references to each other, since the egglet hands the show over to the egglit
 * partway through. The show does not run through by itself: a test has to call StartJump and later
 * Walk, as the scene's events would. Time only moves forward through RunTo, so checks must be made
 * in time order.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Host.Board;
using Moonfold.Host.Creatures;

namespace Moonfold.Host.Tests.Creatures;

/// <summary>The lava-field show over one loop at a fixed frame time, and its hand-overs.</summary>
public sealed class EggletShowTests : IDisposable
{
    /// <summary>
    /// The swimming place lies at -0.6 and the dive ends at -1.5, both different from the heights
    /// at which the effects are expected, so an effect placed at the creature's own height would be
    /// noticed.
    /// </summary>
    private static readonly Vector3 s_start = new(-4, 0, 0), s_jump = new(-2, 0, 0), s_high = new(-1, 2, 0),
        s_swim = new(1, -0.6f, 0), s_stop = new(3, -0.6f, 0), s_end = new(3, -1.5f, 0);
    private static readonly Vector3 s_litStart = new(3, -1.5f, 0), s_litHigh = new(2, 3, 0), s_litLand = new(0, 0, 1), s_litEnd = new(-3, 0, 1);

    private readonly CreatureStage _s = new();
    private readonly Egglet _egglet;
    private readonly Egglit _egglit;
    private readonly ClickCharacter _click;
    private readonly Animator _small;
    private readonly Animator _grown;

    /// <summary>
    /// The stage is a field initialiser and so exists before this body runs, which the objects and
    /// effect templates made here rely on.
    /// </summary>
    public EggletShowTests()
    {
        var small = new GameObject("Egglet");
        _small = CreatureStage.AddAnimator(small, ["Move", "Jump"], ["Click"]);
        _click = small.AddComponent<ClickCharacter>();
        var grown = new GameObject("Egglit");
        _grown = CreatureStage.AddAnimator(grown, ["Walk", "Jump"], ["Howl"]);
        _egglet = small.AddComponent<Egglet>();
        _egglet.startPos = s_start;
        _egglet.jumpPos = s_jump;
        _egglet.highPos = s_high;
        _egglet.swimPos = s_swim;
        _egglet.stopPos = s_stop;
        _egglet.endPos = s_end;
        _egglet.splashEffectPrefab = _s.Effect("Splash");
        _egglet.bubbleEffectPrefab = _s.Effect("Bubbles");
        // Each side holds the other's game object, not its component; the Egglit component is
        // added to this object only on the next line.
        _egglet.egglit = grown;
        _egglit = grown.AddComponent<Egglit>();
        _egglit.startPos = s_litStart;
        _egglit.highPos = s_litHigh;
        _egglit.landPos = s_litLand;
        _egglit.endPos = s_litEnd;
        _egglit.splashEffectPrefab = _s.Effect("Splash");
        _egglit.egglet = small;
    }

    public void Dispose() => _s.Dispose();

    private enum Where { Exact, Between }

    // A moment of the show: where the egglet is (exactly, or on the way between two points), its bools and
    // busy flag, the level-up, and where the egglit is with its bools. Scene events: StartJump at 3 s, Walk at 18 s.
    private sealed record Moment(float At, Where How, Vector3 A, Vector3 B, bool Move, bool Jump, bool Busy, bool LevelingUp,
        Vector3 Lit, bool LitWalk, bool LitJump, int Splashes, int Bubbles);

    /// <summary>
    /// Rows must stay in rising time, and each time is a multiple of the 0.125 s frame, so that
    /// RunTo stops exactly on it. Vector3.NaN as the egglit's place means that its position is not
    /// checked in that row. The effect counts are totals since the start: the second splash at 17 s
    /// is the egglit's, added to the egglet's from 5.5 s. The curved fall could not be a Between
    /// row, because that check demands a straight line.
    /// </summary>
    private static readonly (string Phase, Moment M)[] s_moments =
    [
        ("walk-in", new(1.0f, Where.Between, s_start, s_jump, true, false, true, false, s_litStart, false, false, 0, 0)),
        ("waiting", new(2.75f, Where.Exact, s_jump, s_jump, false, false, false, false, s_litStart, false, false, 0, 0)),
        ("jump", new(3.5f, Where.Between, s_jump, s_high, false, true, true, false, s_litStart, false, false, 0, 0)),
        // The jump ends at 4 s; the fall waits half its time at the top.
        ("hang", new(4.25f, Where.Exact, s_high, s_high, false, false, true, false, s_litStart, false, false, 0, 0)),
        // The fall ends at 5.5 s with the splash; a second afloat.
        ("float", new(6.0f, Where.Exact, s_swim, s_swim, false, false, true, false, s_litStart, false, false, 1, 0)),
        ("swim", new(8.5f, Where.Between, s_swim, s_stop, false, false, true, false, s_litStart, false, false, 1, 0)),
        ("dive", new(11.0f, Where.Between, s_stop, s_end, false, false, true, false, s_litStart, false, false, 1, 0)),
        // Under the lava from 11.5 s for 5 s; the egglet is not moved back.
        ("level-up", new(16.25f, Where.Exact, s_end, s_end, false, false, true, true, s_litStart, false, false, 1, 1)),
        ("leap", new(17.0f, Where.Exact, s_end, s_end, false, false, true, false, Vector3.NaN, false, true, 2, 1)),
        ("howl", new(17.75f, Where.Exact, s_end, s_end, false, false, true, false, s_litLand, false, false, 2, 1)),
        ("walk-off", new(19.0f, Where.Exact, s_end, s_end, false, false, true, false, Vector3.NaN, true, false, 2, 1)),
        // The walk-off ends at 20.5 s: both back at their starts, the egglet walking in again.
        ("again", new(20.75f, Where.Between, s_start, s_jump, true, false, true, false, s_litStart, false, false, 2, 1)),
    ];

    [Fact]
    public void OneLoopOfTheShowAtItsMoments()
    {
        foreach (var (phase, m) in s_moments)
        {
            // Fires the scene event once, in the row that first passes 3 s. The "jump" row at 3.5
            // s finds the clock at 2.75 s, runs to 3 s, starts the jump and then runs the rest;
            // later rows find the clock past 3 s.
            if (m.At > 3f && _s.Now < 3f)
            {
                _s.RunTo(3f);
                _egglet.StartJump();
            }
            // The same for the second event: the "walk-off" row at 19 s finds the clock at 17.75 s
            // and stops at 18 s on the way.
            if (m.At > 18f && _s.Now < 18f)
            {
                _s.RunTo(18f);
                _egglit.Walk();
            }
            _s.RunTo(m.At);
            var p = _egglet.Transform.Position;
            if (m.How == Where.Exact)
                AssertNear(m.A, p, phase);
            else
                AssertBetween(m.A, m.B, p, phase);
            Assert.True(m.Move == _small.GetBool("Move"), $"{phase}: Move");
            Assert.True(m.Jump == _small.GetBool("Jump"), $"{phase}: Jump");
            Assert.True(m.Busy == _click.IsReacting, $"{phase}: busy");
            Assert.True(m.LevelingUp == _egglet.IsLevelingUp, $"{phase}: levelling up");
            // NaN compares unequal to everything, itself included, so the marker has to be found
            // with IsNaN.
            if (!float.IsNaN(m.Lit.X))
                AssertNear(m.Lit, _egglit.Transform.Position, phase + " (egglit)");
            Assert.True(m.LitWalk == _grown.GetBool("Walk"), $"{phase}: Walk");
            Assert.True(m.LitJump == _grown.GetBool("Jump"), $"{phase}: egglit Jump");
            Assert.True(m.Splashes == _s.Count("Splash"), $"{phase}: splashes");
            Assert.True(m.Bubbles == _s.Count("Bubbles"), $"{phase}: bubbles");
            // Triggers have no column in the table. The stage's controller defines no transitions
            // that could use this one up, so it can still be read here.
            if (phase == "howl")
                Assert.True(_grown.IsTriggerSet("Howl"));
        }
        Assert.Empty(_s.T.Log.Warnings);
    }

    [Fact]
    public void TheEffectsSitAtTheirLavaHeightsUnderTheCreatures()
    {
        _s.RunTo(3f);
        _egglet.StartJump();
        _s.RunTo(6f);
        // The splash takes X and Z from the swimming place but its height from the lava, -0.5
        // instead of -0.6.
        Assert.Equal(new Vector3(s_swim.X, -0.5f, s_swim.Z), _s.Find("Splash")!.Transform.Position);
        _s.RunTo(12f);
        // Likewise -0.7, although the egglet itself is down at -1.5.
        Assert.Equal(new Vector3(s_end.X, -0.7f, s_end.Z), _s.Find("Bubbles")!.Transform.Position);
        Assert.Null(_s.Find("Bubbles")!.Transform.Parent);
        // Find returns the first live object of that name, so the egglet's splash has to go before
        // the egglit's can be looked up.
        foreach (var splash in _s.T.World.FindObjectsOfType<Transform>().Where(t => t.Name == "Splash"))
            Destroy(splash.GameObject);
        _s.RunTo(17f);
        // The egglit's splash at its own place under the lava, at -0.7.
        Assert.Equal(new Vector3(s_litStart.X, -0.7f, s_litStart.Z), _s.Find("Splash")!.Transform.Position);
    }

    private static void Destroy(GameObject go) => EngineObject.DestroyImmediate(go);

    [Fact]
    public void ClicksReachTheEggletOnlyWhileItWaits()
    {
        _s.RunTo(1f);
        _click.OnClick();
        Assert.False(_small.IsTriggerSet("Click"));
        _s.RunTo(2.75f);
        _click.OnClick();
        Assert.True(_small.IsTriggerSet("Click"));
        // Ends this click's reaction, so that the refusal below is due to the jump and not to a
        // click still under way.
        _click.OnClickFinished();
        _egglet.StartJump();
        // Clears the trigger left by the accepted click; otherwise the last check would see the
        // old one. No frame runs after StartJump, so the jump must block clicks at once.
        _small.ResetTrigger("Click");
        _click.OnClick();
        Assert.False(_small.IsTriggerSet("Click"));
    }

    [Fact]
    public void TheFallCurvePeaksAtTheTopsHeightHalfwayAcrossAndEndsOnTheSwimmingPlace()
    {
        // X and Z are the midpoints, (0 + 6) / 2 = 3 and (2 - 2) / 2 = 0, while Y is the top's own
        // 4.
        var c = Egglet.FallControlPoint(new Vector3(0, 4, 2), new Vector3(6, -1, -2));
        Assert.Equal(new Vector3(3, 4, 0), c);
        _s.RunTo(3f);
        _egglet.StartJump();
        _s.RunTo(5.5f);
        Assert.Equal(s_swim, _egglet.Transform.Position);
    }

    [Fact]
    public void WithoutEffectTemplatesTheShowGoesOnWithoutEffects()
    {
        // The templates are taken away before the first frame, so no part of the show has seen
        // them.
        _egglet.splashEffectPrefab = null;
        _egglet.bubbleEffectPrefab = null;
        _egglit.splashEffectPrefab = null;
        _s.RunTo(3f);
        _egglet.StartJump();
        _s.RunTo(17.75f);
        Assert.Equal(s_litLand, _egglit.Transform.Position);
        Assert.Equal(0, _s.Count("Splash") + _s.Count("Bubbles"));
        Assert.Empty(_s.T.Log.Warnings);
    }

    [Fact]
    public void AnEgglitReferenceWithoutTheComponentStopsTheShowThere()
    {
        // The real egglit stays in the world under its own object, so the checks at the end would
        // notice if the show reached it some other way.
        _egglet.egglit = new GameObject("Stone");
        // Going under at 11.5 s, the level-up now ends near 12 s instead of 16.5 s, so 14 s is
        // well past the hand-over.
        _egglet.levelUpDuration = 0.5f;
        _s.RunTo(3f);
        _egglet.StartJump();
        _s.RunTo(14f);
        Assert.False(_egglet.IsLevelingUp);
        Assert.Equal(s_litStart, _egglit.Transform.Position);
        Assert.False(_grown.GetBool("Jump"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, was {actual}");

    // Strictly between, on the segment (the path is a straight tween).
    private static void AssertBetween(Vector3 a, Vector3 b, Vector3 p, string what)
    {
        // The share of the way covered, by projection: from X -4 to -2, a point at -3 gives 2 / 4
        // = 0.5. The points must differ, or the division gives NaN and the check fails. Points
        // beside the line are caught by the distance to onLine.
        float along = Vector3.Dot(p - a, b - a) / (b - a).LengthSquared();
        var onLine = a + (b - a) * along;
        Assert.True(along > 0.01f && along < 0.99f && Vector3.Distance(onLine, p) < 1e-3f, $"{what}: {p} is not on the way from {a} to {b}");
    }
}
