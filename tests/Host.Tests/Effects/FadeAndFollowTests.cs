/*
 * Runs the fade overlay, the object-following labels and the distance scaler in a fixture's world
 * and checks what they show after each frame. The fade tests first call Overlay, which loads the
 * real template and defines the Lua globals they use, then start a fade from Lua and let RunFade
 * record it until the overlay closes. The follower tests call FollowScene, which sets up camera,
 * screen and canvas and hands the objects to Lua through the fixture's State. The scaler test
 * needs neither helper.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;
using Moonfold.Host.UI;

namespace Moonfold.Host.Tests.Effects;

/// <summary>The game's fade overlay driven by a script, UI followers bound through Util, and the auto scaler.</summary>
public sealed class FadeAndFollowTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Must run before any script that uses start, fade, fadeObject or calls, since those globals
    /// are made here.
    /// </summary>
    private (GameObject Fade, Image Cover, Animator Animator) Overlay()
    {
        GameArt.Install(_h);
        // Each callback adds a line with its tag, argument count and the cover's alpha, so "round1
        // 0 1" means no arguments at full black. The line is added before the optional error, so a
        // failing call is still counted. start activates the object first because the template
        // begins inactive.
        _h.Run("""
            overlay = Engine.GameObject.Instantiate(Util.LoadAsset('Templates/UI/Fade.template.json'))
            fadeObject = overlay.Transform:Find('Fade').GameObject
            fade = fadeObject:GetComponent('DarkFade')
            cover = fadeObject:GetComponent('Image')
            calls = {}
            function start(tag, fail)
              fadeObject:SetActive(true)
              fade:StartDarkFade(function(...)
                calls[#calls + 1] = tag .. ' ' .. select('#', ...) .. ' ' .. cover.Alpha
                if fail then error('the next screen is missing') end
              end)
            end
            """);
        var fade = _h.Eval<GameObject>("fadeObject");
        Assert.False(fade.ActiveSelf);
        return (fade, fade.GetComponent<Image>()!, fade.GetComponent<Animator>()!);
    }

    /// <summary>Frames until the overlay is inactive again: the cover's alpha after each, and the calls seen by then.</summary>
    private List<(float Alpha, int Calls)> RunFade(GameObject fade, Image cover)
    {
        var frames = new List<(float, int)>();
        // The limit of 300 frames, five seconds, turns a fade that never closes into a failed
        // assertion instead of an endless loop.
        for (int i = 0; i < 300 && fade.ActiveSelf; i++)
        {
            _h.World.RunFrame(1f / 60f);
            // Read after the frame has run, so the frame that makes the call already shows the
            // higher count.
            frames.Add((cover.Alpha, (int)_h.Eval<double>("#calls")));
        }
        return frames;
    }

    [Fact]
    public void TheCallbackRunsOnceAtTheFullyDarkMomentAndTheOverlayClosesAfterTheFadeBack()
    {
        var (fade, cover, animator) = Overlay();
        // The second round reuses the same overlay, which shows that closing leaves it ready for
        // another fade.
        for (int round = 1; round <= 2; round++)
        {
            _h.Run($"start('round{round}')");
            var frames = RunFade(fade, cover);
            Assert.False(fade.ActiveSelf);
            Assert.False(animator.Enabled);
            Assert.Equal($"round{round} 0 1", _h.Eval<string>($"calls[{round}]"));
            // calls is not emptied between rounds, so in round 2 the count starts at 1 and the
            // dark frame is the first to show 2. If the callback never ran, the index is -1 and
            // the next assertion fails.
            int dark = frames.FindIndex(f => f.Calls == round);
            Assert.True(dark > 10, "the fade to black takes a while");
            Assert.Equal(1f, frames[dark].Alpha);
            Assert.All(frames.Take(dark), f => Assert.True(f.Alpha < 1f));
            // Equal to its own descending sort, the list of alphas never rises again after the
            // dark frame.
            Assert.Equal(frames.Skip(dark).Select(f => f.Alpha).OrderByDescending(a => a), frames.Skip(dark).Select(f => f.Alpha));
            Assert.Equal(0f, frames[^1].Alpha, 3);
            Assert.True(frames.Count - dark > 10, "the fade back takes a while");
        }
        Assert.Equal(2.0, _h.Eval<double>("#calls"));
    }

    [Fact]
    public void AFadeStartedDuringTheFadeToBlackReplacesTheCallback()
    {
        var (fade, cover, _) = Overlay();
        _h.Run("start('first')");
        _h.Test.Frames(5);
        _h.Run("start('second')");
        RunFade(fade, cover);
        // Joining the whole list also proves that the first callback did not run, neither before
        // the second nor after it.
        Assert.Equal("second 0 1", _h.Eval<string>("table.concat(calls, '|')"));
    }

    [Fact]
    public void AFailingCallbackIsReportedAndTheScreenStillComesBack()
    {
        var (fade, cover, _) = Overlay();
        _h.Run("start('broken', true)");
        var frames = RunFade(fade, cover);
        Assert.False(fade.ActiveSelf);
        Assert.Equal(0f, frames[^1].Alpha, 3);
        // The script error ends up in the log and does not come out of RunFrame, where it would
        // have failed the test.
        Assert.Contains(_h.Log.Errors, e => e.Contains("the next screen is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void AFadeWithoutACallbackStillFadesBackAndCloses()
    {
        var (fade, cover, _) = Overlay();
        // The start helper is no use here because it passes a function every time.
        _h.Run("fadeObject:SetActive(true) fade:StartDarkFade(nil)");
        var frames = RunFade(fade, cover);
        Assert.False(fade.ActiveSelf);
        Assert.Contains(frames, f => f.Alpha == 1f);
    }

    private (GameObject Unit, RectTransform Label) FollowScene()
    {
        // An orthographic camera 720 units tall over a 1280 x 720 screen: world x, y land on pixel x + 640, y + 360.
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        // This is half the visible height, hence the 720 units.
        camera.OrthographicSize = 360;
        _h.World.Screen.Width = 1280;
        _h.World.Screen.Height = 720;
        var canvas = new GameObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var label = new GameObject("Label", rectTransform: true);
        label.Transform.SetParent(canvas.Transform, false);
        var unit = new GameObject("Unit");
        _h.State["unit"] = unit;
        _h.State["label"] = label;
        return (unit, (RectTransform)label.Transform);
    }

    /// <summary>
    /// Positions are screen pixels from the centre times 1.5: 640 gives 960, 360 gives 540. The
    /// screen edge still counts as visible, so 640 shows and 641 hides. The last case lies further
    /// back than the camera's z of -10 and still shows, so depth does not hide a label.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true, 0, 0)]
    [InlineData(640, 360, 0, true, 960, 540)]
    [InlineData(-640, -360, 0, true, -960, -540)]
    [InlineData(641, 360, 0, false, 0, 0)]
    [InlineData(0, -361, 0, false, 0, 0)]
    [InlineData(320, 0, -50, true, 480, 0)]
    public void ALabelFollowsItsObjectInReferenceUnitsAndHidesOffScreen(float x, float y, float z, bool shown, float ax, float ay)
    {
        var (unit, label) = FollowScene();
        _h.Run("Util.BindFollowUI(label.Transform, unit)");
        unit.Transform.Position = new Vector3(x, y, z);
        _h.World.RunFrame(1f / 60f);
        Assert.Equal(shown, label.GameObject.ActiveSelf);
        // A hidden label's position is left unchecked.
        if (shown)
        {
            Assert.Equal(ax, label.AnchoredPosition.X, 2);
            Assert.Equal(ay, label.AnchoredPosition.Y, 2);
        }
        // The follower sits on the unit, not on the label, so it keeps running while the label is
        // inactive and can show it again.
        unit.Transform.Position = Vector3.Zero;
        _h.World.RunFrame(1f / 60f);
        Assert.True(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void BindingTheSameObjectAgainMovesItsOneFollowerToTheNewLabel()
    {
        var (unit, first) = FollowScene();
        var second = new GameObject("Second", rectTransform: true);
        _h.State["second"] = second;
        _h.Run("Util.BindFollowUI(label.Transform, unit)");
        unit.Transform.Position = new Vector3(100, 0, 0);
        _h.World.RunFrame(1f / 60f);
        _h.Run("Util.BindFollowUI(second.Transform, unit)");
        unit.Transform.Position = new Vector3(200, 0, 0);
        _h.World.RunFrame(1f / 60f);
        Assert.Single(unit.GetComponents<UIFollow>());
        // The first label stays where x = 100 put it (100 * 1.5 = 150), while the second takes the
        // new position (200 * 1.5 = 300).
        Assert.Equal(150f, first.AnchoredPosition.X, 2);
        Assert.Equal(300f, ((RectTransform)second.Transform).AnchoredPosition.X, 2);
        var e = Assert.ThrowsAny<Exception>(() => _h.Run("Util.BindFollowUI(label.Transform, nil)"));
        Assert.Contains("bad argument #2 to 'Util.BindFollowUI'", e.Message);
    }

    /// <summary>
    /// The scale is 1 - |x| / 1000, held at 0 from 1000 on: -250 gives 0.75 and 1500 gives 0, not
    /// -0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-250, 0.75)]
    [InlineData(500, 0.5)]
    [InlineData(1000, 0)]
    [InlineData(1500, 0)]
    public void TheAutoScalerShrinksWithTheHorizontalDistanceOnly(float x, float scale)
    {
        var go = new GameObject("Card", rectTransform: true);
        var rect = (RectTransform)go.Transform;
        // The y of 400 is there to be ignored; if it counted, the case x = 0 would not give a
        // scale of 1.
        rect.AnchoredPosition = new Vector2(x, 400);
        go.AddComponent<UIAutoScaler>();
        _h.World.RunFrame(1f / 60f);
        Assert.Equal(new Vector3(scale, scale, 1), rect.LocalScale);
    }
}
