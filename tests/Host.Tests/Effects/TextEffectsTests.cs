/*
 * Drives three text components through Lua calls and hand-run frames, and checks what their Text
 * shows: a reveal in steps, a queue of notices and a number that merges changes. A test builds a
 * UI object, usually publishes it as a Lua global through the fixture's State, runs a script line
 * and then advances frames, so game time moves only when the test moves it. Steps records a reveal
 * by watching the audio source restart.
 */
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Events;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Tweening;
using Moonfold.Engine.UI;
using Moonfold.Host.UI;

namespace Moonfold.Host.Tests.Effects;

/// <summary>Revealed text, queued notices and change numbers, as scripts drive them.</summary>
public sealed class TextEffectsTests : IDisposable
{
    private const float kFrame = 1f / 60f;
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    private static GameObject UIObject(string name, params Type[] components)
    {
        var go = new GameObject(name, rectTransform: true);
        foreach (var type in components)
            go.AddComponent(type);
        return go;
    }

    /// <summary>A dialogue box whose source plays a long clip, so that each restart shows as its time going back.</summary>
    private (TextPopOut Pop, Text Text, AudioSource Audio) DialogueBox()
    {
        var go = UIObject("Box", typeof(Text), typeof(AudioSource), typeof(TextPopOut));
        var audio = go.GetComponent<AudioSource>()!;
        // Ten seconds of mono sound, far longer than the 0.5 s that is the longest gap between
        // steps here, so the source is still playing when the next step restarts it.
        audio.Clip = AudioClip.Create("tick", 44100 * 10, 1, 44100);
        _h.State["box"] = go;
        _h.Run("pop = box:GetComponent('TextPopOut')");
        return (go.GetComponent<TextPopOut>()!, go.GetComponent<Text>()!, audio);
    }

    /// <summary>Runs frames until the reveal is over; each step as (game time, text after it).</summary>
    private List<(float Time, string Text)> Steps(Text text, AudioSource audio, TextPopOut pop)
    {
        var steps = new List<(float, string)>();
        // Starting at the largest float makes the first playback count as a restart, whatever its
        // time.
        float lastAudio = float.MaxValue, time = 0f;
        string lastText = text.Value;
        // At least one frame runs, whatever IsPopping says; the cap of 600 frames, ten seconds,
        // ends the loop if the reveal never does.
        for (int frame = 0; frame < 600 && (pop.IsPopping || frame == 0); frame++)
        {
            _h.World.RunFrame(kFrame);
            time += kFrame;
            bool played = audio.IsPlaying && audio.Time < lastAudio;
            lastAudio = audio.IsPlaying ? audio.Time : float.MaxValue;
            // A change of text needs a restart in the same frame, but a restart may leave the text
            // as it was: empty content plays one tick and still shows nothing.
            Assert.True(played || text.Value == lastText, $"the text changed at {time} s without a step's sound");
            if (played)
                steps.Add((time, text.Value));
            lastText = text.Value;
        }
        return steps;
    }

    /// <summary>
    /// Each digit of pieces is the number of characters one step adds, so seven characters go as 3,
    /// 3 and 1. The unit times share 0.5 s over 3, 6 or 7 characters and 1 s over 30, three
    /// characters a step: 0.5 / 7 * 3 is about 0.214 s. Empty content still takes one step.
    /// </summary>
    [Theory]
    [InlineData(30, 0.1f, "3333333333")]
    [InlineData(6, 0.25f, "33")]
    [InlineData(3, 0.5f, "3")]
    [InlineData(7, 0.5f / 7f * 3f, "331")]
    [InlineData(0, 0.5f, "0")]
    public void ARevealShowsItsStepsOnTimeWithOneTickEach(int length, float unitTime, string pieces)
    {
        var (pop, text, audio) = DialogueBox();
        text.Value = "old";
        var content = new string(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)).ToArray());
        _h.Run($"pop:StartPopOut('{content}')");
        Assert.Equal("", text.Value);
        Assert.Equal(unitTime, pop.UnitTime, 5);

        var steps = Steps(text, audio, pop);
        Assert.Equal(pieces.Length, steps.Count);
        Assert.Equal(content, text.Value);
        int shown = 0;
        for (int k = 0; k < steps.Count; k++)
        {
            shown += pieces[k] - '0';
            Assert.Equal(content[..shown], steps[k].Text);
            // The step falls in the first frame whose game time reaches it.
            Assert.InRange(steps[k].Time, (k + 1) * unitTime - 1e-4f, (k + 1) * unitTime + kFrame + 1e-4f);
        }
    }

    [Fact]
    public void ALongFrameRevealsOneStepAndCarriesTheRestAndTimeScaleZeroHoldsIt()
    {
        var (pop, text, _) = DialogueBox();
        _h.Run("pop:StartPopOut('abcdefghijklmnopqrstuvwxyz1234')");
        // Thirty characters have a unit time of 0.1 s, so this frame is worth three steps but
        // shows one. The time left over brings the next step in a frame of only 0.001 s.
        _h.World.RunFrame(0.3f);
        Assert.Equal("abc", text.Value);
        _h.World.RunFrame(0.001f);
        Assert.Equal("abcdef", text.Value);
        _h.World.Clock.TimeScale = 0f;
        _h.Test.Frames(60);
        Assert.Equal("abcdef", text.Value);
        _h.World.Clock.TimeScale = 1f;
        _h.Run("pop:StartPopOut('xyz1234')");
        Assert.Equal("", text.Value);
        // Seven characters need three steps of about 0.214 s, so the reveal is unfinished when
        // Clear runs; the sixty frames after it would bring out the rest if it were still alive.
        _h.World.RunFrame(0.25f);
        _h.Run("pop:Clear()");
        Assert.Equal(("", false), (text.Value, pop.IsPopping));
        _h.Test.Frames(60);
        Assert.Equal("", text.Value);
    }

    [Fact]
    public void ATextFromSceneDataIsRevealedAndAUnitCountBelowOneStillEnds()
    {
        var go = UIObject("Box", typeof(Text));
        go.GetComponent<Text>()!.Value = "Hi there";
        var pop = go.AddComponent<TextPopOut>();
        // A step of zero characters would never reach the end, so the full text after 120 frames
        // shows that the steps still advance.
        pop.unitCount = 0;
        _h.World.RunFrame(kFrame);
        Assert.True(pop.IsPopping);
        Assert.Equal("", go.GetComponent<Text>()!.Value);
        _h.Test.Frames(120);
        Assert.Equal(("Hi there", false), (go.GetComponent<Text>()!.Value, pop.IsPopping));

        var silent = UIObject("No text").AddComponent<TextPopOut>();
        _h.World.RunFrame(kFrame);
        Assert.False(silent.Enabled);
    }

    [Fact]
    public void NoticesShowInOrderWithDuplicatesDropped()
    {
        var go = UIObject("Notice", typeof(Text), typeof(TweenAlpha), typeof(TweenPosition), typeof(TellMe));
        var alpha = go.GetComponent<TweenAlpha>()!;
        alpha.from = 0f;
        alpha.to = 1f;
        alpha.Enabled = false;
        _h.State["notice"] = go;
        _h.Run("""
            tell = notice:GetComponent('TellMe')
            tell:FinishTween()
            for _, s in ipairs({ '金币 +5', 'Door opened', '金币 +5', 'Door opened', 'Key found' }) do tell:AddTellMe(s) end
            """);
        var text = go.GetComponent<Text>()!;
        var tell = go.GetComponent<TellMe>()!;
        // The notice on screen stays at the head of the queue until its tween finishes, so a
        // repeat of it is dropped like a repeat of a waiting one.
        Assert.Equal(["金币 +5", "Door opened", "Key found"], tell.Queue);
        Assert.Equal("金币 +5", text.Value);
        Assert.True(alpha.Enabled && go.GetComponent<TweenPosition>()!.Enabled);

        _h.Test.Frames(10);
        Assert.True(alpha.TweenFactor > 0f);
        _h.Run("tell:FinishTween()");
        Assert.Equal(("Door opened", 0f), (text.Value, alpha.TweenFactor));
        // The one on screen is gone from the queue, so it may come again.
        _h.Run("tell:AddTellMe('金币 +5') tell:FinishTween() tell:FinishTween()");
        // The queue was Door opened, Key found, 金币 +5, so two finishes bring the last to the
        // front.
        Assert.Equal("金币 +5", text.Value);
        _h.Run("tell:FinishTween() tell:FinishTween()");
        Assert.Empty(tell.Queue);
    }

    [Fact]
    public void TheTweensFinishBindingAdvancesTheNotices()
    {
        var go = UIObject("Notice", typeof(Text), typeof(TweenAlpha), typeof(TweenPosition), typeof(TellMe));
        var alpha = go.GetComponent<TweenAlpha>()!;
        alpha.duration = 0.5f;
        alpha.onFinished.Add(new EventBinding { target = go, component = "TellMe", method = "FinishTween" });
        alpha.Enabled = false;
        go.GetComponent<TweenPosition>()!.Enabled = false;
        var tell = go.GetComponent<TellMe>()!;
        tell.AddTellMe("one");
        tell.AddTellMe("two");
        var text = go.GetComponent<Text>()!;
        // At 60 frames a second the 0.5 s tween lasts about 30 frames: after 20 the first notice
        // is still up, after 35 the second has replaced it, and after 70 both have run out.
        _h.Test.Frames(20);
        Assert.Equal("one", text.Value);
        _h.Test.Frames(15);
        Assert.Equal("two", text.Value);
        _h.Test.Frames(35);
        Assert.Empty(tell.Queue);
        Assert.False(alpha.Enabled);
    }

    /// <summary>
    /// Changes of one sign add up, 5 and 3 giving +8; 5 then -2 starts again at -2. Zero leaves the
    /// number alone, and a sum past the largest int stays at 2147483647 instead of wrapping to a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData("5, 3", "+8", true)]
    [InlineData("-2, -4", "-6", false)]
    [InlineData("5, -2", "-2", false)]
    [InlineData("-2, 7", "+7", true)]
    [InlineData("5, 0", "+5", true)]
    [InlineData("2147483647, 1", "+2147483647", true)]
    public void ChangesOfOneSignMergeAndTheOtherSignReplaces(string changes, string shown, bool adding)
    {
        var nc = Counter();
        _h.Run($"for _, c in ipairs({{ {changes} }}) do Util.SetNumberChange(counter, c) end");
        var text = nc.GetComponent<Text>()!;
        Assert.Equal((shown, adding ? nc.addColor : nc.subColor, true), (text.Value, text.Color, text.Enabled));
    }

    private NumberChange Counter()
    {
        var go = UIObject("Counter", typeof(Text), typeof(NumberChange));
        go.GetComponent<Text>()!.Enabled = false;
        var nc = go.GetComponent<NumberChange>()!;
        nc.addColor = new Color(0, 1, 0);
        nc.subColor = new Color(1, 0, 0);
        _h.State["counter"] = go;
        return nc;
    }

    [Fact]
    public void AChangeStaysForItsShowTimeAfterItsLastUpdateOnGameTime()
    {
        var nc = Counter();
        var text = nc.GetComponent<Text>()!;
        _h.Run("Util.SetNumberChange(counter, 5)");
        _h.Test.Frames(45);
        // The 3 renews the one-second show time and makes the number 8; the zeros, here and below,
        // change neither the number nor the time left.
        _h.Run("Util.SetNumberChange(counter, 3) Util.SetNumberChange(counter, 0)");
        _h.Test.Frames(45);
        _h.Run("Util.SetNumberChange(counter, 0)");
        _h.World.Clock.TimeScale = 0f;
        _h.Test.Frames(100);
        _h.World.Clock.TimeScale = 1f;
        // With the 45 frames before, this makes 59 since the 3 was added. The 100 frames at time
        // scale zero do not count, as they bring no game time.
        _h.Test.Frames(14);
        Assert.Equal(("+8", true), (text.Value, text.Enabled));
        // One second after the last update, give or take the rounding of sixty frames' time.
        _h.Test.Frames(2);
        Assert.Equal((false, 0), (text.Enabled, nc.ChangeValue));

        // A hidden change is forgotten: the next one starts from nothing.
        _h.Run("Util.SetNumberChange(counter, 2)");
        Assert.Equal("+2", text.Value);
        _h.Run("Util.StopNumberChange(counter)");
        Assert.Equal((false, 0), (text.Enabled, nc.ChangeValue));
        _h.Run("Util.SetNumberChange(counter, 4)");
        // Disabling the component forgets the number but leaves the text visible, unlike
        // StopNumberChange, which also hides it.
        nc.Enabled = false;
        Assert.Equal((true, 0), (text.Enabled, nc.ChangeValue));
    }

    [Fact]
    public void ObjectsWithoutAChangeIndicatorAreSkippedAndNilIsAnError()
    {
        _h.State["plain"] = new GameObject("Plain");
        _h.Run("Util.SetNumberChange(plain, 3) Util.StopNumberChange(plain)");
        foreach (var call in new[] { "Util.SetNumberChange(nil, 3)", "Util.StopNumberChange(nil)" })
        {
            var e = Assert.ThrowsAny<Exception>(() => _h.Run(call));
            Assert.Contains("bad argument #1 to 'Util.", e.Message);
        }
        Assert.True(_h.Eval<bool>("Util.IsMobilePlatform()"));
    }
}
