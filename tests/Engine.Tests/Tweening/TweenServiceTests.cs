/*
 * Runs tweens and sequences against a TestWorld whose clock moves only when a test calls Frames
 * with a count and, where timing matters, a step in seconds. A test makes a transform with Make,
 * starts a tween on it or through Tweens, advances some frames, and then reads the position, the
 * callbacks and Tweens.ActiveCount. The usual step of 0.25 s is exact in binary, so many end
 * values can be compared without tolerance. Each test has its own world, built with the class
 * instance and disposed after the test.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Tweening;

namespace Moonfold.Engine.Tests;

public class TweenServiceTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Places the object before any tween is made on it, so this position is where a following
    /// DOMove starts.
    /// </summary>
    private Transform Make(Vector3 at)
    {
        var go = new GameObject("Mover");
        go.Transform.Position = at;
        return go.Transform;
    }

    [Fact]
    public void ZeroLengthTweenCompletesOnTheNextAdvance()
    {
        var t = Make(Vector3.Zero);
        int completions = 0;
        t.DOMove(new Vector3(1, 2, 3), 0f).OnComplete(() => completions++);
        // A zero duration must not complete inside the DOMove call, otherwise a callback attached
        // afterwards by OnComplete would be missed.
        Assert.Equal(0, completions);

        _t.Frames(1);

        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(0, Tweens.ActiveCount);
        // Further frames must not raise the callback again, as the finished tween has left the
        // active list.
        _t.Frames(2);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    [InlineData(float.PositiveInfinity)]
    public void BadDurationsAreRejectedAtTheEdge(float seconds)
    {
        var t = Make(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(Vector3.One, seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(Vector3.One, 1f).SetDelay(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Sequence().AppendInterval(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.DOPath([Vector3.One], seconds));
        // The value is used as a coordinate here, where -0.5 is a perfectly good position, so only
        // NaN and infinity must be refused.
        if (!float.IsFinite(seconds))
            Assert.Throws<ArgumentOutOfRangeException>(() => t.DOMove(new Vector3(seconds, 0, 0), 1f));
    }

    [Fact]
    public void SequencePauseAndStartDelayComeBeforeTheMove()
    {
        var t = Make(Vector3.Zero);
        bool done = false;
        var seq = Tweens.Sequence()
            .AppendInterval(1f)
            .Append(t.DOMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear))
            .SetDelay(0.5f)
            .OnComplete(() => done = true);
        // The duration is the 1 s pause plus the 1 s move; the start delay of 0.5 s is not counted
        // in it.
        Assert.Equal(2f, seq.Duration);

        _t.Frames(6, 0.25f); // 1.5 s: delay and pause over, the move not yet begun
        Assert.Equal(Vector3.Zero, t.Position);
        _t.Frames(2, 0.25f); // 2.0 s: halfway through the move
        Assert.Equal(2f, t.Position.X, 5);
        Assert.False(done);
        _t.Frames(2, 0.25f);
        Assert.True(done);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
        // A finished sequence is dropped from service unless SetAutoKill(false) asks to keep it.
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void SequenceEaseShapesTheWholeTimeline()
    {
        var t = Make(Vector3.Zero);
        // Both moves are linear, so any bend seen in the position comes from the ease of the
        // sequence itself.
        Tweens.Sequence()
            .Append(t.DOMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(t.DOMove(new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear))
            .SetEase(Ease.InQuad);

        _t.Frames(4, 0.25f); // half of the 2 s timeline: InQuad gives a quarter, 0.5 s into the first move
        Assert.Equal(0.5f, t.Position.X, 5);
        _t.Frames(2, 0.25f); // 0.75 -> 0.5625 of the timeline: 1.125 s, 0.125 s into the second move
        Assert.Equal(1.125f, t.Position.X, 5);
        _t.Frames(2, 0.25f);
        Assert.Equal(2f, t.Position.X);
    }

    [Fact]
    public void PathEndsExactlyOnItsLastPointAtConstantSpeed()
    {
        var t = Make(new Vector3(0.1f, 0.2f, -10f));
        // Points of a Bezier arc: values that do not add up exactly in floating point.
        var p0 = t.Position;
        var p1 = new Vector3(3.3f, 5.7f, -3.1f);
        var p2 = new Vector3(7.77f, -0.3f, 4.21f);
        // The points leave out the start, which the tween takes from the transform. The last one
        // has u = 7/7 = 1, so the first two terms vanish and it equals p2.
        var path = new Vector3[7];
        for (int i = 0; i < 7; i++)
        {
            float u = (i + 1) / 7f;
            path[i] = (1 - u) * (1 - u) * p0 + 2 * u * (1 - u) * p1 + u * u * p2;
        }
        var tween = t.DOPath(path, 1.3f, PathType.Linear, PathMode.Full3D, 10).SetEase(Ease.Linear);
        bool done = false;
        tween.OnComplete(() => done = true);

        _t.Frames(39, 1f / 60f); // 0.65 s: half the time, so half the length
        float travelled = 0f;
        // The start is put in front because the leg from p0 to the first path point belongs to the
        // tween's length.
        var points = new[] { p0 }.Concat(path).ToArray();
        for (int i = 1; i < points.Length; i++)
            travelled += Vector3.Distance(points[i - 1], points[i]);
        Assert.Equal(travelled, tween.PathLength, 4);

        // In all 99 frames of 1/60 s make 1.65 s, past the 1.3 s duration. The end is compared
        // without tolerance, so the last step must take the stored point and not a sum of rounded
        // legs.
        _t.Frames(60, 1f / 60f);
        Assert.True(done);
        Assert.Equal(path[^1], t.Position);
    }

    [Fact]
    public void TimeScaleZeroStopsTweensAndTheyResume()
    {
        var t = Make(Vector3.Zero);
        t.DOMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        _t.Frames(2, 0.25f);
        _t.World.Clock.TimeScale = 0f;
        // These frames would add 2.5 s at normal speed, far more than the 0.5 s still to go, so
        // any leak past the time scale would show as a finished move.
        _t.Frames(10, 0.25f);
        Assert.Equal(0.5f, t.Position.X, 5);
        _t.World.Clock.TimeScale = 1f;
        _t.Frames(2, 0.25f);
        Assert.Equal(1f, t.Position.X);
    }

    [Fact]
    public void TweensOfDestroyedObjectsEndQuietly()
    {
        var t = Make(Vector3.Zero);
        var other = Make(Vector3.Zero);
        bool completed = false, seqCompleted = false;
        t.DOMove(Vector3.One, 1f).OnComplete(() => completed = true);
        // One tween runs alone and the other inside a sequence, since the sequence has to notice
        // for itself that its item's object is gone.
        Tweens.Sequence().Append(other.DOMove(Vector3.One, 1f)).OnComplete(() => seqCompleted = true);
        _t.Frames(1);
        EngineObject.Destroy(t.GameObject);
        EngineObject.Destroy(other.GameObject);
        _t.Frames(80);

        // Destruction is not completion: neither callback runs, both entries leave the active
        // list, and no error is logged for touching a dead object.
        Assert.False(completed);
        Assert.False(seqCompleted);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(_t.Log.Errors);
    }

    [Fact]
    public void KillWithAndWithoutCompleting()
    {
        var a = Make(Vector3.Zero);
        var b = Make(Vector3.Zero);
        int aDone = 0, bDone = 0;
        var ta = a.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => aDone++);
        b.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => bDone++);
        _t.Frames(1, 0.25f);

        // Kill stops a where it stands without its callback, while DOKill with complete set takes
        // b to its end value, runs its callback and returns how many tweens it ended.
        ta.Kill();
        Assert.Equal(1, b.DOKill(complete: true));
        // Two more seconds would carry a to its end if it were still being stepped.
        _t.Frames(8, 0.25f);

        Assert.Equal(0, aDone);
        // After 0.25 s the default OutQuad has covered 0.4375 of the way, about 2.19 out of 5.
        Assert.True(a.Position.X is > 0f and < 5f);
        Assert.Equal(1, bDone);
        Assert.Equal(new Vector3(5, 0, 0), b.Position);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void CompletionCanStartTheNextStepWhichRunsFromTheNextFrame()
    {
        // The creature shows chain their steps like this: each completion starts the next tween.
        var t = Make(Vector3.Zero);
        var log = new List<string>();
        t.DOMove(new Vector3(1, 0, 0), 0.5f).OnComplete(() =>
        {
            log.Add("first");
            // Made inside the callback, this tween starts from (1, 0, 0), the end value already
            // written by the first one, so x stays put while y rises.
            t.DOMove(new Vector3(1, 1, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("second"));
        });
        _t.Frames(2, 0.25f);
        Assert.Equal(["first"], log);
        // The new tween is not stepped in the frame that created it, so y is still exactly 0.
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        _t.Frames(1, 0.25f);
        // One step of 0.25 s is half of the 0.5 s duration.
        Assert.Equal(0.5f, t.Position.Y, 5);
        _t.Frames(1, 0.25f);
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndAnchoredTweensMoveUiElements()
    {
        var ui = new GameObject("Panel", rectTransform: true);
        var rect = (RectTransform)ui.Transform;
        var tween = rect.DOAnchorPos(new Vector2(100, 40), 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        _t.Frames(2, 0.25f);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, which gives (75, 30).
        Assert.Equal(new Vector2(75, 30), rect.AnchoredPosition);
    }

    [Fact]
    public void AKeptTweenRestartsFromItsStartAndACompletionErrorIsLogged()
    {
        var t = Make(Vector3.Zero);
        int n = 0;
        // Without SetAutoKill(false) the tween would be gone once complete and could not be
        // restarted. The counter is raised before the throw, so n counts every run of the callback
        // even though each one fails.
        var tween = t.DOLocalMove(new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => { n++; throw new InvalidOperationException("boom"); });
        // The tween completes on the second frame; the third shows that a kept tween stays
        // complete and does not call back, or log, again.
        _t.Frames(3, 0.25f);
        Assert.True(tween.IsComplete && tween.IsActive);
        Assert.Single(_t.Log.Errors);

        tween.Restart();
        // Restart writes the start value at once, before any frame has passed.
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        _t.Frames(1, 0.25f);
        Assert.Equal(1f, t.LocalPosition.X, 5);
        _t.Frames(1, 0.25f);
        Assert.Equal(2, n);
    }

    [Fact]
    public void KillingEverythingFromACompletionLeavesTheRestUnstepped()
    {
        var a = Make(Vector3.Zero);
        var b = Make(Vector3.Zero);
        // a was made first and ends in the first frame, so its callback clears everything before b
        // has had its turn in that same pass.
        a.DOMove(Vector3.One, 0.25f).OnComplete(() => Tweens.KillAll());
        b.DOMove(Vector3.One, 1f).SetEase(Ease.Linear);
        _t.Frames(1, 0.25f);
        Assert.Equal(0, Tweens.ActiveCount);
        // b would be at a quarter of its way if the running pass still stepped a tween that was
        // killed during it.
        Assert.Equal(Vector3.Zero, b.Position);
        _t.Frames(2, 0.25f);
        Assert.Equal(Vector3.Zero, b.Position);
    }

    [Fact]
    public void JoinedInsertedAndCallbackItemsKeepTheirPlacesOnTheTimeline()
    {
        var a = Make(Vector3.Zero);
        var b = Make(Vector3.Zero);
        var log = new List<string>();
        // On the timeline a runs from 0 to 0.5 s, b is joined to a's start and runs to 1 s, the
        // callback sits at the end reached so far, 1 s, and the inserted move runs from 0.25 to
        // 0.5 s. The longest reach gives the duration of 1 s.
        var seq = Tweens.Sequence()
            .Append(a.DOMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(b.DOMove(new Vector3(0, 1, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add("callback"))
            .Insert(0.25f, Make(Vector3.Zero).DOMove(Vector3.One, 0.25f).OnComplete(() => log.Add("inserted")));
        seq.OnComplete(() => log.Add("sequence"));
        Assert.Equal(1f, seq.Duration);

        _t.Frames(2, 0.25f);
        Assert.Equal(0.5f, b.Position.Y, 5);
        Assert.Equal(["a", "inserted"], log); // both end at 0.5 s: in the order they were added
        _t.Frames(2, 0.25f);
        // At 1 s three things fall due together: the item that ends there comes first, then the
        // callback placed after it, and the sequence's own completion last.
        Assert.Equal(["a", "inserted", "b", "callback", "sequence"], log);
        // The timeline of a sequence that has played can no longer be extended.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
