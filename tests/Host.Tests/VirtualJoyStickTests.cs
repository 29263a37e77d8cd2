/*
 * Builds a joystick pad on a canvas, feeds it mouse and touch events and reads the result back
 * through Lua. MakePad must run before any input, as it creates the pad, publishes it to scripts
 * as the global pad and lets one frame pass. Press, Move and Release each run exactly one frame
 * through Frame, so tests can work out in which frame an event lands. The Input property asks the
 * script side, while the knob's position is read directly from its rectangle.
 */
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.UI;
using Moonfold.Host.UI;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>
/// The on-screen pad driven by the mouse or a finger and read by a script through the real binding:
/// the stick's value for drags in each direction and beyond the radius, the direction buttons, the
/// one-frame submit and cancel pulses, and the save and load callbacks.
/// </summary>
public sealed class VirtualJoyStickTests : IDisposable
{
    // The pad's area is centred at (460, 340) on a 1920 x 1080 screen; the stick's background is 200
    // wide (radius 100) in the area's middle; the buttons stand to its right.
    private static readonly Vector2 s_padCentre = new(460, 340);
    private static readonly Vector2 s_submit = new(960, 340), s_cancel = new(1060, 340), s_save = new(1160, 340),
        s_load = new(1260, 340), s_up = new(960, 540), s_down = new(1060, 540), s_left = new(1160, 540), s_right = new(1260, 540);

    private readonly LuaFixture _h = HostLua.Start();
    private readonly Canvas _canvas;
    /// <summary>
    /// Set by MakePad and not by the constructor, because one test needs to choose whether the pad
    /// is created before or after the script looper.
    /// </summary>
    private VirtualJoyStick _pad = null!;
    private RectTransform _knob = null!;

    public VirtualJoyStickTests()
    {
        // The screen matches the canvas's reference size, so the scale is 1 and a distance in
        // pixels equals the same distance in canvas units. The drags and knob positions below rely
        // on that.
        _h.World.Screen.Width = 1920;
        _h.World.Screen.Height = 1080;
        _canvas = UIObjects.Canvas("Canvas");
    }

    public void Dispose() => _h.Dispose();

    private static GameObject Rect(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var go = UIObjects.Rect(name, parent, size, position);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>
    /// Takes a screen position and turns it into an offset from the pad's centre, since the button
    /// is a child of the pad. Submit at (960, 340) becomes (500, 0), beyond the area's half width
    /// of 300.
    /// </summary>
    private Button ButtonAt(Transform pad, string name, Vector2 screen) =>
        Rect(name, pad, new Vector2(80, 80), screen - s_padCentre).AddComponent<Button>();

    private void MakePad()
    {
        // Anchored positions count from the canvas centre at (960, 540), so the pad lands at
        // (-500, -200).
        var area = Rect("Pad", _canvas.Transform, new Vector2(600, 400), s_padCentre - new Vector2(960, 540));
        var bg = Rect("Background", area.Transform, new Vector2(200, 200), Vector2.Zero);
        var knob = Rect("Knob", bg.Transform, new Vector2(80, 80), Vector2.Zero);
        _knob = (RectTransform)knob.Transform;
        _pad = area.AddComponent<VirtualJoyStick>();
        _pad.bg = bg.GetComponent<Image>();
        _pad.knob = knob.GetComponent<Image>();
        // Buttons outside the area's rectangle but its children, as a pad template places them.
        _pad.btnSubmit = ButtonAt(area.Transform, "Submit", s_submit);
        _pad.btnCancel = ButtonAt(area.Transform, "Cancel", s_cancel);
        _pad.btnSave = ButtonAt(area.Transform, "Save", s_save);
        _pad.btnLoad = ButtonAt(area.Transform, "Load", s_load);
        _pad.btnUp = ButtonAt(area.Transform, "Up", s_up);
        _pad.btnDown = ButtonAt(area.Transform, "Down", s_down);
        _pad.btnLeft = ButtonAt(area.Transform, "Left", s_left);
        _pad.btnRight = ButtonAt(area.Transform, "Right", s_right);
        // Scripts in these tests reach the pad through this global, so it must be set before the
        // first Eval that names it.
        _h.State["pad"] = _pad;
        _h.Test.Frames(1);
    }

    /// <summary>
    /// Feeds all events before running a single frame, so they are handled together. Called with no
    /// events, it would still advance the frame count by one.
    /// </summary>
    private void Frame(params InputEvent[] events)
    {
        foreach (var e in events)
            InputSystem.Of(_h.World).Feed(e);
        _h.Test.Frames(1);
    }

    /// <summary>
    /// The mouse is moved before its button goes down, in the same frame, so that the press lands
    /// at p and not at the previous position. A touch carries its own position and needs one event.
    /// </summary>
    private void Press(Vector2 p, bool touch = false) => Frame(touch
        ? [InputEvent.Touch(1, TouchPhase.Began, p)]
        : [InputEvent.MouseMove(p), InputEvent.MouseButton(MouseButton.Left, true)]);

    private void Move(Vector2 p, bool touch = false) => Frame(touch ? InputEvent.Touch(1, TouchPhase.Moved, p) : InputEvent.MouseMove(p));

    private void Release(Vector2 p, bool touch = false) => Frame(touch
        ? [InputEvent.Touch(1, TouchPhase.Ended, p)]
        : [InputEvent.MouseMove(p), InputEvent.MouseButton(MouseButton.Left, false)]);

    private void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>
    /// Reads through the script binding on each access, so it reflects the pad after the latest
    /// frame. Lua numbers arrive as doubles and are narrowed here.
    /// </summary>
    private Vector2 Input => new((float)_h.Eval<double>("pad:GetInput().x"), (float)_h.Eval<double>("pad:GetInput().y"));

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheStickFollowsTheFingerFromWhereItPressedCutAtTheRadius(bool touch)
    {
        MakePad();
        // The first touch is the stick's origin, wherever on the area it lands: here off the background.
        var origin = s_padCentre + new Vector2(-180, 120);
        // The press is at (280, 460), 180 left of the background's centre, whose half width is
        // 100. Input must still be zero, because it is measured from the press and not from the
        // background.
        Press(origin, touch);
        Assert.True(_h.Eval<bool>("pad:IsDragging()"));
        Near(Vector2.Zero, Input, "after the press");

        // Each component is about 35.36, so the diagonal drag is 50 long and the expected input
        // about 0.354 on both axes.
        var h = MathF.Sqrt(0.5f) * 50f;
        var cases = new (Vector2 Drag, Vector2 Input)[]
        {
            (new(3, 0), new(0.03f, 0)),          // no dead zone: the first pixels count
            (new(100, 0), new(1, 0)),            // exactly the radius, right
            (new(200, 0), new(1, 0)),            // twice the radius: still 1
            (new(0, 100), new(0, 1)),            // up
            (new(-100, 0), new(-1, 0)),          // left
            (new(0, -30), new(0, -0.3f)),        // a little down
            (new(h, h), new(h / 100f, h / 100f)), // half the radius diagonally: length 0.5, no snapping to an axis
            (new(300, -300), new(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f))), // far beyond, diagonally: length 1
        };
        // The stick stays held through all cases. Each position is taken from the origin and not
        // from the previous case, so the results do not add up.
        foreach (var (drag, expected) in cases)
        {
            Move(origin + drag, touch);
            Near(expected, Input, $"drag {drag}");
            Near(new Vector2((float)_h.Eval<double>("pad:GetInputX()"), (float)_h.Eval<double>("pad:GetInputY()")), Input, "x and y");
            // The knob moves by the input times the radius: a drag of (200, 0) gives input (1, 0)
            // and leaves the knob at (100, 0), on the rim.
            Near(expected * 100f, _knob.AnchoredPosition, $"knob for drag {drag}");
        }
        Release(origin + new Vector2(300, -300), touch);
        Assert.False(_h.Eval<bool>("pad:IsDragging()"));
        Near(Vector2.Zero, Input, "after the release");
        Near(Vector2.Zero, _knob.AnchoredPosition, "knob after the release");
    }

    [Fact]
    public void DirectionButtonsSetTheInputWhileHeldAndTheLastWriterWins()
    {
        MakePad();
        // Y points up, so the up button gives (0, 1) and the down button (0, -1).
        foreach (var (at, direction) in new[] { (s_up, Vector2.UnitY), (s_down, -Vector2.UnitY), (s_left, -Vector2.UnitX), (s_right, Vector2.UnitX) })
        {
            Press(at);
            Near(direction, Input, $"holding the button at {at}");
            Near(Vector2.Zero, _knob.AnchoredPosition, "the knob stays");
            Release(at);
            Near(Vector2.Zero, Input, $"after the button at {at}");
        }

        // Stick held, then a direction button with another finger: the button's value until the stick moves.
        Press(s_padCentre);
        // Half the radius gives (0.5, 0), which the button must then replace outright rather than
        // add to.
        Move(s_padCentre + new Vector2(50, 0));
        // The mouse holds the stick while finger 2 takes the button, so neither press ends the
        // other.
        Frame(InputEvent.Touch(2, TouchPhase.Began, s_up));
        Near(Vector2.UnitY, Input, "button over a held stick");
        Move(s_padCentre + new Vector2(60, 0));
        Near(new Vector2(0.6f, 0), Input, "the stick moved again");
        Frame(InputEvent.Touch(2, TouchPhase.Ended, s_up));
        // Releasing the button writes zero although the mouse still holds the stick at (60, 0).
        // The drag itself goes on, as the next check shows.
        Near(Vector2.Zero, Input, "the button's release zeroes a held stick");
        Assert.True(_h.Eval<bool>("pad:IsDragging()"));
        Release(s_padCentre);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SubmitAndCancelAreTrueInExactlyTheFrameOfTheClick(bool scriptsBeforePad)
    {
        // The scripts' beats run before or after the pad's own step: the pulses read the same either way.
        var host = new GameObject("GameController");
        if (!scriptsBeforePad)
            MakePad();
        using (_h.World.BeginCreation())
            host.AddComponent<LuaBeatLooper>().State = _h.State;
        if (scriptsBeforePad)
            MakePad();
        // Each beat notes the frame number and the pulses it sees, and writes nothing when there
        // are none. A pulse lasting a frame too long would therefore show up as an extra entry.
        _h.Run("""
            seen = {}
            local function note(kind)
              local t = {}
              if pad:GetSubmit() then t[#t + 1] = "submit" end
              if pad:GetCancel() then t[#t + 1] = "cancel" end
              if #t > 0 then seen[#seen + 1] = kind .. " " .. Engine.Time.FrameCount .. " " .. table.concat(t, "+") end
            end
            UpdateBeat:Add(function() note("update") end)
            LateUpdateBeat:Add(function() note("late") end)
            """);
        // This is the number the next frame will carry. The submit press runs in first and its
        // release in first + 1, three idle frames take first + 2 to first + 4, and the cancel
        // click takes first + 5 and first + 6. The second submit is pressed in first + 7 and
        // released in first + 8.
        int first = _h.World.Clock.FrameCount;
        Press(s_submit);
        Release(s_submit);                 // frame first + 1: the click
        _h.Test.Frames(3);
        Click(s_cancel);                   // released in frame first + 6
        Press(s_submit);
        Release(s_submit);                 // frame first + 8
        _h.Test.Frames(2);
        // Both beats of the release frame must see the pulse, with update noted before late. The
        // frames of the presses leave no entry.
        Assert.Equal(
            $"update {first + 1} submit|late {first + 1} submit|update {first + 6} cancel|late {first + 6} cancel|update {first + 8} submit|late {first + 8} submit",
            _h.Eval<string>("table.concat(seen, '|')"));
        Assert.False(_h.Eval<bool>("pad:GetSubmit() or pad:GetCancel()"));
    }

    [Fact]
    public void SaveAndLoadCallTheirCallbacksWithNoArgumentsAndTheLastOneSetWins()
    {
        MakePad();
        // The second callback replaces the first, so "first save" must not appear. select('#',
        // ...) counts the arguments, including nils, and so proves that none are passed.
        _h.Run("""
            calls = {}
            pad:SetSaveCallback(function(...) calls[#calls + 1] = "first save " .. select('#', ...) end)
            pad:SetSaveCallback(function(...) calls[#calls + 1] = "save " .. select('#', ...) end)
            """);
        Click(s_load); // no load callback yet: nothing happens
        Click(s_save);
        // The delegate hands the table to the function as self, so the name comes from there, and
        // the count after it covers only further arguments.
        _h.Run("pad:SetLoadCallback(Util.VoidDelegateXArgs(function(self, ...) calls[#calls + 1] = self.name .. ' load ' .. select('#', ...) end, { name = 'slot' }))");
        Click(s_load);
        Assert.Equal("save 0|slot load 0", _h.Eval<string>("table.concat(calls, '|')"));
        Assert.Empty(_h.Log.Errors);
    }

    [Fact]
    public void DisablingThePadCentresTheKnobButTheDragLastsUntilTheNextReleaseOnIt()
    {
        MakePad();
        Press(s_padCentre);
        Move(s_padCentre + new Vector2(40, 40));
        _h.Run("pad.Enabled = false");
        Near(Vector2.Zero, Input, "disabled");
        Near(Vector2.Zero, _knob.AnchoredPosition, "knob when disabled");
        // With the pad disabled this release does not reach it, so the drag flag stays set even
        // though the mouse button is up.
        Release(s_padCentre);
        Assert.True(_h.Eval<bool>("pad:IsDragging()"));
        _h.Run("pad.Enabled = true");
        // Once the pad is enabled again, the release at the end of this click is what clears the
        // flag.
        Click(s_padCentre);
        Assert.False(_h.Eval<bool>("pad:IsDragging()"));
    }

    [Fact]
    public void ScriptsReachTheFieldsAndTheHandlers()
    {
        MakePad();
        _h.Run("""
            assert(pad.bg.GameObject.Name == "Background" and pad.btnSave.GameObject.Name == "Save")
            local knob = pad.knob
            pad.knob = nil
            assert(pad.knob == nil)
            pad.knob = knob
            """);
        // The knob went to nil and back through Lua, and must still lead to the very same
        // rectangle and not to a copy.
        Assert.Same(_knob, _pad.knob!.RectTransform);
    }
}
