/*
 * Exercises the component tweens, TweenPosition and TweenAlpha, which live on a game object, run
 * while enabled and report through onFinished. The tests set them up in three ways: by fields in
 * code, through the static Begin, and from scene text with a curve and a callback bound by name.
 * Frames then moves the world's clock in quarter seconds, and the results are read from the
 * RectTransform or from FakeGraphic's Alpha. Listeners added in code and bindings by name share
 * the same finish, so both are counted.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Events;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.Tweening;

namespace Moonfold.Engine.Tests;

public class UITweenTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A graphic with an opacity, standing in for the UI toolkit's.</summary>
    public sealed class FakeGraphic : Behaviour, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Receives the finish callback that the scene text binds by component and method name, and
    /// counts it. Renaming the class or FinishTween means changing that text too.
    /// </summary>
    public sealed class Notice : Behaviour
    {
        public int finished;

        public void FinishTween() => finished++;
    }

    /// <summary>
    /// Runs once, before the first test of the class, because scene text can name a component type
    /// only after it is registered.
    /// </summary>
    static UITweenTests() => ComponentTypes.Register(typeof(FakeGraphic));

    [Fact]
    public void PositionTweenMovesTheAnchoredPositionFinishesOnceAndRestarts()
    {
        var go = new GameObject("Label", rectTransform: true);
        var rect = (RectTransform)go.Transform;
        TweenPosition tween;
        // The values are filled in while the creation scope is open, so they are in place when it
        // closes and the tween begins.
        using (_t.World.BeginCreation())
        {
            tween = go.AddComponent<TweenPosition>();
            tween.from = new Vector3(0, 0, 0);
            tween.to = new Vector3(100, 50, 0);
            tween.duration = 1f;
        }
        int finished = 0;
        tween.AddOnFinished(() => finished++);

        _t.Frames(2, 0.25f);
        Assert.Equal(new Vector2(50, 25), rect.AnchoredPosition);
        _t.Frames(2, 0.25f);
        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
        Assert.Equal(1, finished);
        // The tween switches itself off at its end, which is why the next four frames raise no
        // second callback.
        Assert.False(tween.Enabled);
        _t.Frames(4, 0.25f);
        Assert.Equal(1, finished);

        // Going back to the beginning shows the start value at once, without waiting for a frame.
        tween.ResetToBeginning();
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        tween.PlayForward();
        _t.Frames(1, 0.25f);
        // A quarter of the way to (100, 50), so the restarted run begins from zero time.
        Assert.Equal(new Vector2(25, 12.5f), rect.AnchoredPosition);
        _t.Frames(3, 0.25f);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void BeginReusesTheTweenAndRunsLinearlyFromWhereTheElementStands()
    {
        var go = new GameObject("Arrow", rectTransform: true);
        var rect = (RectTransform)go.Transform;
        rect.AnchoredPosition = new Vector2(10, 10);
        var first = TweenPosition.Begin(go, 0.5f, new Vector3(30, 10, 0));
        _t.Frames(1, 0.25f);
        Assert.Equal(new Vector2(20, 10), rect.AnchoredPosition);
        // The second call starts from the current (20, 10) and not from the first start or target.
        // After 0.5 s of 1 s it is halfway to (20, 30), which gives (20, 20).
        var second = TweenPosition.Begin(go, 1f, new Vector3(20, 30, 0));
        Assert.Same(first, second);
        Assert.Single(go.GetComponents<TweenPosition>());
        _t.Frames(2, 0.25f);
        Assert.Equal(new Vector2(20, 20), rect.AnchoredPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenPosition.Begin(go, float.NaN, Vector3.Zero));
    }

    [Fact]
    public void AlphaTweenFromSceneDataWithACurveAndAFinishedBinding()
    {
        // The source turns a scene name into its text, so no file is read. The curve climbs to 1
        // by half time and then holds, which tells it apart from a plain linear fade.
        _t.World.Scenes.Source = name => new SceneText(name + ".scene.json", """
            { "objects": [
              { "name": "Notice", "rect": {}, "components": [
                { "type": "FakeGraphic" },
                { "type": "Notice" },
                { "type": "TweenAlpha", "from": 0, "to": 1, "duration": 1, "delay": 0.5,
                  "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 }, { "time": 1, "value": 1 } ] },
                  "onFinished": [ { "target": { "ref": "Notice" }, "component": "Notice", "method": "FinishTween" } ] } ] } ] }
            """);
        // Must come before the load, as the scene names this type both as a component and as the
        // target of the binding.
        ComponentTypes.Register(typeof(Notice));
        _t.World.Scenes.LoadSceneNow("Fade");
        var notice = _t.World.Find("Notice")!;
        var graphic = notice.GetComponent<FakeGraphic>()!;

        _t.Frames(2, 0.25f); // still in the delay: the start value is shown
        Assert.Equal(0f, graphic.Alpha);
        _t.Frames(1, 0.25f); // 0.25 s in: the curve is halfway up
        Assert.Equal(0.5f, graphic.Alpha, 5);
        // Seven frames make 1.75 s, past the 0.5 s delay and the 1 s fade.
        _t.Frames(4, 0.25f);
        Assert.Equal(1f, graphic.Alpha);
        Assert.Equal(1, notice.GetComponent<Notice>()!.finished);

        // Restart as the notices do: back to the beginning, then enable.
        var tween = notice.GetComponent<TweenAlpha>()!;
        tween.ResetToBeginning();
        tween.Enabled = true;
        Assert.Equal(0f, graphic.Alpha);
        // The same seven frames again leave room for the delay and the fade of the second run.
        _t.Frames(7, 0.25f);
        Assert.Equal(2, notice.GetComponent<Notice>()!.finished);
    }

    [Fact]
    public void PingPongTurnsAtTheEndsAndNeverFinishes()
    {
        var go = new GameObject("Glow", rectTransform: true);
        var g = go.AddComponent<FakeGraphic>();
        var tween = go.AddComponent<TweenAlpha>();
        tween.from = 0f;
        tween.to = 1f;
        tween.style = UITweenStyle.PingPong;
        int finished = 0;
        tween.AddOnFinished(() => finished++);
        // No duration is set, so these figures rest on the component's default of 1 s.
        _t.Frames(6, 0.25f); // 1.5 s: up, and halfway down again
        Assert.Equal(0.5f, g.Alpha, 5);
        Assert.False(tween.IsForward);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void ABindingThatNamesNothingLogsOnceAndTheOtherCallbacksStillRun()
    {
        var go = new GameObject("Label", rectTransform: true);
        var tween = go.AddComponent<TweenPosition>();
        tween.duration = 0.25f;
        // The binding is added before the listener, so failing to find the method must not stop
        // the callbacks that follow it.
        tween.onFinished.Add(new EventBinding { target = go, method = "NoSuchMethod" });
        int calls = 0;
        tween.AddOnFinished(() => calls++);
        _t.Frames(1, 0.25f);
        tween.ResetToBeginning();
        tween.PlayForward();
        _t.Frames(1, 0.25f);
        // The tween finishes twice and both runs meet the bad binding, yet it may be logged once
        // only. The message has to name the object so that the faulty element can be found.
        var errors = _t.Log.Errors.Where(m => m.Contains("NoSuchMethod")).ToList();
        Assert.Equal(2, calls);
        Assert.Single(errors);
        Assert.Contains("'Label'", errors[0]);
    }
}
