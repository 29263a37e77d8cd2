/*
 * Checks two meadow creatures on the fixed-frame stage. The hare is followed through a table of
 * moments, with its Escape event fired by the test at 5 s. The mole rat picks its places at
 * random, so its helper seeds the world's random source before building the scene, and the tests
 * check rules that hold for the sequence, or compare two sequences from one seed. Appearances
 * drives the rat's later rounds and expects the first appearance, at 2.5 s, to be over.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Randomness;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Board;
using Moonfold.Host.Creatures;

namespace Moonfold.Host.Tests.Creatures;

/// <summary>The hare's jump, roll and rest over one loop; the mole rat's appearances from a seeded source.</summary>
public sealed class MeadowCreatureTests : IDisposable
{
    /// <summary>
    /// No test hands these to the hare, so they must match the positions the Hare component starts
    /// with.
    /// </summary>
    private static readonly Vector3 s_start = new(4.68f, -0.3f, -10.05f), s_end = new(4.68f, -0.11f, -6.7f);
    private readonly CreatureStage _s = new();

    public void Dispose() => _s.Dispose();

    // Where the hare is (or the two points it is between), its bools, busy flag and yaw. Escape at 5 s.
    private sealed record HareMoment(float At, Vector3 A, Vector3 B, bool Jump, bool Roll, bool Busy, float Yaw);

    /// <summary>
    /// Equal points mean standing still, different ones mean on the way between them. The yaw of
    /// 180 from the roll back stays through the rest, until the jump at 9.5 s (7 + 2.5) turns the
    /// hare to 0 again.
    /// </summary>
    private static readonly HareMoment[] s_hare =
    [
        new(1.0f, s_start, s_start, false, false, false, 0),
        new(2.25f, s_start, s_start, false, false, false, 0),
        // The jump out starts at 2.5 s and takes 2 s.
        new(3.5f, s_start, s_end, true, false, true, 0),
        new(4.75f, s_end, s_end, false, false, true, 0),
        new(6.0f, s_end, s_start, false, true, true, 180),
        // Back at 7 s; a rest of 2.5 s, then the next jump.
        new(7.25f, s_start, s_start, false, false, true, 180),
        new(9.25f, s_start, s_start, false, false, true, 180),
        new(10.5f, s_start, s_end, true, false, true, 0),
    ];

    [Fact]
    public void TheHareJumpsOutRollsBackRestsAndJumpsAgain()
    {
        var go = new GameObject("Hare");
        var animator = CreatureStage.AddAnimator(go, ["Jump", "Roll"], ["Click"]);
        var click = go.AddComponent<ClickCharacter>();
        var hare = go.AddComponent<Hare>();
        foreach (var m in s_hare)
        {
            // Fires the event once, in the 6 s row, which finds the clock at 4.75 s.
            if (m.At > 5f && _s.Now < 5f)
            {
                _s.RunTo(5f);
                hare.Escape();
            }
            _s.RunTo(m.At);
            var p = go.Transform.Position;
            string at = $"at {m.At} s";
            // On the way, the distances to both ends must add up to the whole length, which holds
            // only on the straight line between them; the 0.01 margins rule out standing at either
            // end.
            if (m.A == m.B)
                Assert.True(Vector3.Distance(m.A, p) < 1e-3f, $"{at}: {p}");
            else
                Assert.True(Vector3.Distance(m.A, p) > 0.01f && Vector3.Distance(m.B, p) > 0.01f
                    && MathF.Abs(Vector3.Distance(m.A, p) + Vector3.Distance(p, m.B) - Vector3.Distance(m.A, m.B)) < 1e-3f, $"{at}: {p}");
            Assert.True(m.Jump == animator.GetBool("Jump"), $"{at}: Jump");
            Assert.True(m.Roll == animator.GetBool("Roll"), $"{at}: Roll");
            Assert.True(m.Busy == click.IsReacting, $"{at}: busy");
            Assert.Equal(m.Yaw, go.Transform.EulerAngles.Y, 2);
        }
        // Standing at the end: the jump is over but clicks wait for the busy flag's release.
        _s.RunTo(12.75f);
        // The second jump ended at 11.5 s and no Escape follows, so the hare stands at the end,
        // still busy. Only OnClickFinished lets the next click through.
        click.OnClick();
        Assert.False(animator.IsTriggerSet("Click"));
        click.OnClickFinished();
        click.OnClick();
        Assert.True(animator.IsTriggerSet("Click"));
    }

    /// <summary>
    /// Seeds before the rat exists, so that every draw it makes comes from the known sequence.
    /// </summary>
    private (MoleRat Rat, Animator Animator, Transform Camera) MoleRatInMeadow(int seed)
    {
        RandomSource.Of(_s.T.World).InitState(seed);
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(9, 12, -20);
        var meadow = new GameObject("Meadow");
        // With the parent off the origin, local and world positions differ: the rat's places are
        // checked as local ones, the facing in world space.
        meadow.Transform.Position = new Vector3(-2, 0.5f, 1);
        var go = new GameObject("MoleRat");
        go.Transform.SetParent(meadow.Transform, false);
        var animator = CreatureStage.AddAnimator(go, [], ["Ready", "Click"]);
        // Starts disabled so that the tests can see the first appearance switch it on.
        animator.Enabled = false;
        go.AddComponent<ClickCharacter>();
        var rat = go.AddComponent<MoleRat>();
        rat.appearEffect = _s.Effect("Dust");
        return (rat, animator, cam.Transform);
    }

    private static void AssertFacesCameraUpright(MoleRat rat, Transform cam)
    {
        var t = rat.Transform;
        var toCam = cam.Position - t.Position;
        // Yaw 0 looks along +Z and 90 along +X, hence X before Z. The camera's height is left out,
        // because the rat turns but must not tilt.
        float yaw = MathF.Atan2(toCam.X, toCam.Z) * 180f / MathF.PI;
        // Atan2 gives -180 to 180, while the angle is compared in 0 to 360: -30 becomes 330.
        Assert.Equal((yaw + 360f) % 360f, t.EulerAngles.Y, 1);
        Assert.Equal(0f, t.EulerAngles.X, 3);
        Assert.Equal(0f, t.EulerAngles.Z, 3);
    }

    private List<int> Appearances(MoleRat rat, Animator animator, Transform cam, int count)
    {
        var seen = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Clears the last round's trigger, so the check below can only see one set in this
            // round.
            animator.ResetTrigger("Ready");
            rat.StartRest();
            // The wait is one second: 0.875 s falls short of it, and the next 0.25 s carries the
            // clock to 1.125 s.
            _s.RunTo(_s.Now + 0.875f);
            Assert.Equal(seen.Count == 0 ? 0 : seen[^1], rat.CurIndex); // not before the second is up
            _s.RunTo(_s.Now + 0.25f);
            Assert.True(animator.IsTriggerSet("Ready"));
            Assert.Equal(rat.positions[rat.CurIndex], rat.Transform.LocalPosition);
            AssertFacesCameraUpright(rat, cam);
            seen.Add(rat.CurIndex);
            // A few more frames: the countdown is over, nothing moves.
            _s.RunTo(_s.Now + 0.5f);
            Assert.Equal(seen[^1], rat.CurIndex);
        }
        return seen;
    }

    [Fact]
    public void TheMoleRatAppearsFirstAtPositionZeroThenElsewhereEachTimeFacingTheCamera()
    {
        var (rat, animator, cam) = MoleRatInMeadow(seed: 16);
        var before = rat.Transform.LocalPosition;
        _s.RunTo(2.25f);
        Assert.False(animator.Enabled);
        Assert.Equal(before, rat.Transform.LocalPosition);
        // 2.5 s is reached exactly at a frame: the first appearance, and only once.
        _s.RunTo(2.5f);
        Assert.True(animator.Enabled);
        Assert.Equal(rat.positions[0], rat.Transform.LocalPosition);
        AssertFacesCameraUpright(rat, cam);
        Assert.True(rat.Timer < 0f);

        // Called by hand here; a count of one afterwards means no other dust is present from the
        // appearance at 2.5 s.
        rat.Appear();
        Assert.Equal(1, _s.Count("Dust"));
        Assert.Same(rat.Transform, _s.Find("Dust")!.Transform.Parent);

        var seen = Appearances(rat, animator, cam, 60);
        // The leading 0 is the first appearance, so the first drawn place is also compared with
        // the one before it.
        var all = new List<int> { 0 };
        all.AddRange(seen);
        for (int i = 1; i < all.Count; i++)
            Assert.NotEqual(all[i - 1], all[i]);
        // All six places must turn up within the 60 rounds; the fixed seed makes the outcome
        // repeatable.
        Assert.Equal(6, all.Distinct().Count());
        Assert.Empty(_s.T.Log.Warnings);
    }

    [Fact]
    public void TheSameSeedGivesTheSameAppearances()
    {
        var first = MoleRatInMeadow(seed: 5);
        _s.RunTo(2.5f);
        var a = Appearances(first.Rat, first.Animator, first.Camera, 12);
        // The first camera goes before the second is made, so that only one object carries the
        // MainCamera tag.
        foreach (var name in new[] { "Meadow", "Camera" })
            EngineObject.DestroyImmediate(_s.Find(name));
        var second = MoleRatInMeadow(seed: 5);
        // The stage's clock runs on: 2.5 s and twelve rounds of 1.625 s make 22 s, so the second
        // rat's first appearance is due at 24.5 s.
        _s.RunTo(_s.Now + 2.5f);
        Assert.Equal(a, Appearances(second.Rat, second.Animator, second.Camera, 12));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void WithFewerThanTwoPositionsTheMoleRatStaysWhereItIs(int count)
    {
        var (rat, animator, _) = MoleRatInMeadow(seed: 1);
        // Replaced before any frame runs, so even the first appearance meets the short list.
        rat.positions = count == 0 ? [] : [new Vector3(1, 0, 1)];
        var before = rat.Transform.LocalPosition;
        _s.RunTo(2.5f);
        Assert.True(animator.Enabled);
        rat.StartRest();
        // 1.5 s after StartRest, past the one-second wait: the round still ends with its trigger
        // although there is nowhere else to go.
        _s.RunTo(4f);
        Assert.True(animator.IsTriggerSet("Ready"));
        Assert.Equal(0, rat.CurIndex);
        Assert.Equal(count == 0 ? before : rat.positions[0], rat.Transform.LocalPosition);
        // An index outside the list is ignored, leaving the current one.
        rat.SetIndex(7);
        Assert.Equal(0, rat.CurIndex);
    }
}
