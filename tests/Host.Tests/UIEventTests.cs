/*
 * Drives the UI through simulated mouse input and checks what script listeners, control
 * subscriptions and the Util helpers report. The constructor sets up a canvas on a 1920 by 1080
 * screen, Element puts controls on it, and Press, Release and Frame feed events and advance the
 * world one frame. Objects reach Lua through globals in _h.State, and scripts record what they
 * hear in global tables or counters that Eval reads back. Time passes only when frames are run, so
 * long presses and tweens are measured in frames of 1/60 s.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Tweening;
using Moonfold.Engine.UI;
using Moonfold.Host.ScriptHost;
using Moonfold.Host.UI;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>Pointer listeners and control subscriptions for scripts, and the user-interface functions of Util.</summary>
public sealed class UIEventTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();
    private readonly Canvas _canvas;

    public UIEventTests()
    {
        // With this size the middle of the screen is (960, 540), which is where an element placed
        // at (0, 0) is hit; one placed at x = -400 is hit at 560.
        _h.World.Screen.Width = 1920;
        _h.World.Screen.Height = 1080;
        var go = new GameObject("Canvas", rectTransform: true);
        _canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        _h.State["canvas"] = go;
    }

    public void Dispose() => _h.Dispose();

    private InputSystem Input => InputSystem.Of(_h.World);

    /// <summary>
    /// Builds a child of the canvas on the UI layer, positioned from the canvas's middle. At the
    /// default size, (960, 540) and (970, 545) both fall on an element at (0, 0), while (10, 10)
    /// misses it.
    /// </summary>
    private T Element<T>(string name, float x, float y, float w = 200, float h = 100) where T : Component, new()
    {
        var go = new GameObject(name, rectTransform: true) { Layer = Layers.UI };
        go.Transform.SetParent(_canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        // Controls other than Image get one too, so that there is a graphic under the pointer;
        // asking for an Image must not add a second.
        if (typeof(T) != typeof(Image))
            go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Events are queued first and handled by the single frame that follows, so a call with several
    /// events delivers them all in one frame.
    /// </summary>
    private void Frame(params InputEvent[] events)
    {
        foreach (var e in events)
            Input.Feed(e);
        _h.Test.Frames(1);
    }

    /// <summary>
    /// The move comes before the button, so the press lands at the new position and not where the
    /// pointer was. This also runs one frame, which counts towards a long press.
    /// </summary>
    private void Press(float x, float y) => Frame(InputEvent.MouseMove(new Vector2(x, y)), InputEvent.MouseButton(MouseButton.Left, true));

    private void Release(float x, float y) => Frame(InputEvent.MouseMove(new Vector2(x, y)), InputEvent.MouseButton(MouseButton.Left, false));

    [Fact]
    public void AScriptListenerHearsThePointerThroughTheRealBinding()
    {
        var button = Element<Image>("Button", 0, 0);
        _h.State["button"] = button.GameObject;
        _h.Run("""
            heard = {}
            local listener = UIEventManager.GetListener(button)
            listener.onPointerEnter = function(go, e) heard[#heard + 1] = 'enter ' .. go.Name end
            listener.onPointerDown = function(go, e) heard[#heard + 1] = 'down ' .. e.ClickCount end
            listener.onPointerUp = function(go, e) heard[#heard + 1] = 'up' end
            listener.onClick = function(go, e)
              local p = e.Position
              heard[#heard + 1] = 'click ' .. p.x .. ',' .. p.y .. ' ' .. tostring(e.CurrentObject == go) .. ' ' .. e.WorldPosition.x
            end
            listener.onPointerExit = function(go, e) heard[#heard + 1] = 'exit' end
            """);
        // A move alone gives the enter event, so it is logged before any button goes down.
        Frame(InputEvent.MouseMove(new Vector2(960, 540)));
        Press(960, 540);
        // Released 10 to the right and 5 up but still on the same element, so it counts as a
        // click, reported at the release point, after the up event.
        Release(970, 545);
        Frame(InputEvent.MouseMove(new Vector2(10, 10)));
        Assert.Equal("enter Button|down 1|up|click 970,545 true 970|exit", _h.Eval<string>("table.concat(heard, '|')"));
        // Asking again from C# returns the component the script's call created, so handlers set
        // from either side share one listener.
        Assert.Same(button.GameObject.GetComponent<UIEvent>(), _h.Eval<UIEvent>("UIEventManager.GetListener(button)"));
    }

    [Fact]
    public void ALongPressFiresOnceAndDoesNotCancelTheClick()
    {
        var button = Element<Image>("Button", 0, 0);
        var listener = UIEventManager.GetListener(button.GameObject);
        var log = new List<string>();
        listener.onPointerDown = (go, e) => log.Add("down");
        // A long press comes from elapsed time and not from a pointer event, so its handler gets
        // null for the record; the log entry would differ if one were passed.
        listener.onLongPress = (go, e) => log.Add(e is null ? "long" : "long with a record");
        listener.onPointerUp = (go, e) => log.Add("up");
        listener.onClick = (go, e) => log.Add("click");
        listener.onPointerExit = (go, e) => log.Add("exit");
        Press(960, 540);
        Assert.True(listener.IsPressed);
        _h.Test.Frames(28); // 29 frames of 1/60 s: not yet 0.5 s
        Assert.Equal(["down"], log);
        // Press ran 1 frame and the call above 28, so this is the 30th: 30/60 s reaches the
        // threshold of 0.5 s.
        _h.Test.Frames(1);
        Assert.Equal(["down", "long"], log);
        // Firing ends the pressed state, which is why the 60 further frames below give no second
        // long press, though the release still clicks.
        Assert.False(listener.IsPressed);
        _h.Test.Frames(60);
        Release(960, 540);
        Assert.Equal(["down", "long", "up", "click"], log);

        // Leaving the element ends the press: coming back and holding gives no long press.
        log.Clear();
        Press(960, 540);
        Frame(InputEvent.MouseMove(new Vector2(10, 10)));
        Frame(InputEvent.MouseMove(new Vector2(960, 540)));
        _h.Test.Frames(60);
        Assert.Equal(["down", "exit"], log);
        // Only lets go of the button for the next part; what it logs is cleared unchecked.
        Release(960, 540);

        // A threshold of 0 fires on the first step after the press; with time stopped nothing becomes long.
        log.Clear();
        listener.longPressThreshold = 0f;
        Press(960, 540);
        Assert.Equal(["down", "long"], log);
        Release(960, 540);
        // The half second is put back so that the press below has time to wait for, and stopping
        // the clock is what holds it off.
        listener.longPressThreshold = 0.5f;
        log.Clear();
        // Long presses run on scaled time: at scale 0, 120 frames add nothing to the press, and
        // the release is an ordinary click.
        _h.World.Clock.TimeScale = 0f;
        Press(960, 540);
        _h.Test.Frames(120);
        Release(960, 540);
        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void TwoListenersOnOneObjectBothHearEveryEvent()
    {
        // AddListener adds a new component on each call, whereas GetListener returns the first one
        // already there. Separate components keep separate handlers, so setting onClick on the
        // second does not replace the first's.
        var button = Element<Image>("Button", 0, 0);
        var first = UIEventManager.AddListener(button.GameObject);
        var second = UIEventManager.AddListener(button.GameObject);
        Assert.NotSame(first, second);
        Assert.Same(first, UIEventManager.GetListener(button.GameObject));
        int a = 0, b = 0;
        first.onClick = (_, _) => a++;
        second.onClick = (_, _) => b++;
        Press(960, 540);
        Release(960, 540);
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void ControlSubscriptionsCallTheScriptWithTheObjectAndTheValue()
    {
        var field = Element<InputField>("Name", 0, 300);
        // An input field shows its text through a separate Text component, so one is made and
        // attached by hand before the field is used.
        var text = new GameObject("Text", rectTransform: true).AddComponent<Text>();
        text.Transform.SetParent(field.Transform, false);
        field.TextComponent = text;
        var slider = Element<Slider>("Volume", 0, 100);
        var dropdown = Element<Dropdown>("Speed", 0, -100);
        var toggle = Element<Toggle>("Full", 0, -300);
        // The scripts are handed game objects, not the controls, so the subscription functions
        // must find the control on the object themselves.
        foreach (var (name, c) in new (string, Component)[] { ("field", field), ("slider", slider), ("dropdown", dropdown), ("toggle", toggle) })
            _h.State[name] = c.GameObject;
        // note records the Lua type beside the value, to prove that values arrive as a string,
        // number or boolean. Passing nil for the input field's first callback, or no callback for
        // the slider, subscribes nothing, and an object without the control is passed over without
        // an error.
        _h.Run("""
            got = {}
            local function note(go, v) got[#got + 1] = go.Name .. '=' .. type(v) .. ':' .. tostring(v) end
            UIEventManager.AddInputListener(field, nil, note)
            UIEventManager.AddSliderListener(slider, note)
            UIEventManager.AddSliderListener(slider)
            UIEventManager.AddDropdownListener(dropdown, note)
            UIEventManager.AddToggleListener(toggle, note)
            UIEventManager.AddToggleListener(toggle, function(go, v) got[#got + 1] = 'again' end)
            UIEventManager.AddSliderListener(canvas, note) -- no slider there: nothing
            """);
        // One, not two: the slider call without a function added no listener. The field's zero
        // shows that its nil callback was the one for value changes.
        Assert.Equal(1, slider.OnValueChanged.ListenerCount);
        Assert.Equal(0, field.OnValueChanged.ListenerCount);
        field.ActivateInputField();
        field.Text = "Mo";
        // Ending the edit is what calls the script, so the field reports "Mo" once, with the
        // finished text.
        field.DeactivateInputField();
        slider.Value = 0.25f;
        // The options go in before the value is set, so that index 1 has an entry to select.
        Util.AddDropDownOptions(dropdown, ["slow", "fast"]);
        dropdown.Value = 1;
        toggle.IsOn = true;
        Assert.Equal("Name=string:Mo|Volume=number:0.25|Speed=number:1|Full=boolean:true|again",
            _h.Eval<string>("table.concat(got, '|')"));
    }

    [Fact]
    public void ScriptsCheckCharactersThroughTheFactorysValidationKind()
    {
        var field = Element<InputField>("Name", 0, 0);
        // This global is the component itself, because the script assigns to its OnValidateInput
        // property.
        _h.State["field"] = field;
        // Returning nil rejects a character and returning a string replaces it: of "a1b", the
        // digit is dropped and the letters become "AB".
        _h.Run("""
            field.OnValidateInput = function(text, index, ch)
              if ch:match('%d') then return nil end
              return ch:upper()
            end
            """);
        field.ActivateInputField();
        foreach (var c in "a1b")
            field.Append(c);
        Assert.Equal("AB", field.Text);
        // A validator may also return a character code: 42 is '*', so the typed 'x' becomes '*'.
        _h.Run("field.OnValidateInput = Engine.OnValidateInput(function(text, index, ch) return 42 end)");
        field.Append('x');
        Assert.Equal("AB*", field.Text);
    }

    /// <summary>
    /// Three arguments are too few and six too many. The error must name the function that was
    /// called, so that a script's author can find the bad call.
    /// </summary>
    public static TheoryData<string, string> TweenCalls => new()
    {
        { "Util.TweenPosition(box, 1, Vector3.New(0, 0, 0))", "invalid arguments to method: Util.TweenPosition" },
        { "Util.TweenUIPos(box, 1, Vector2.New(0, 0))", "invalid arguments to method: Util.TweenUIPos" },
        { "Util.TweenPosition(box, 1, Vector3.New(0, 0, 0), Vector3.New(1, 2, 3), function() end, 5)", "invalid arguments to method: Util.TweenPosition" },
    };

    [Theory]
    [MemberData(nameof(TweenCalls))]
    public void TweenFunctionsTakeFourOrFiveArguments(string call, string error)
    {
        // The box is real, so the argument count is the only thing wrong with the call.
        var box = Element<Image>("Box", 0, 0);
        _h.State["box"] = box.GameObject;
        var e = Assert.Throws<LuaScriptException>(() => _h.Run(call));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void TweensMoveUIElementsAndReportTheirEnd()
    {
        var box = Element<Image>("Box", 0, 0);
        _h.State["box"] = box.GameObject;
        _h.Run("""
            done = 0
            Util.TweenUIPos(box, 0.5, Vector2.New(-100, 0), Vector2.New(100, 40), function() done = done + 1 end)
            """);
        var rt = box.RectTransform;
        // The start position applies as soon as the tween is created, before any frame has run.
        Assert.Equal(new Vector2(-100, 0), rt.AnchoredPosition);
        _h.Test.Frames(15);
        // 15 of the 30 frames is halfway, and the middle of -100 and 100 is 0.
        Assert.InRange(rt.AnchoredPosition.X, -5, 5);
        _h.Test.Frames(20);
        // 35 frames pass the end at 30: the element rests exactly on the target, without
        // overshooting, and the callback has run once.
        Assert.Equal(new Vector2(100, 40), rt.AnchoredPosition);
        Assert.Equal(1.0, _h.Eval<double>("done"));
        // Four arguments: no callback; the same tween component is used again.
        _h.Run("Util.TweenPosition(box, 0.25, Vector3.New(0, 0, 0), Vector3.New(50, 0, 0))");
        _h.Test.Frames(20);
        Assert.Equal(new Vector2(50, 0), rt.AnchoredPosition);
        Assert.Single(box.GameObject.GetComponents<Engine.Tweening.TweenPosition>());
        // Still 1 after the second tween: reusing the component does not carry over the earlier
        // callback.
        Assert.Equal(1.0, _h.Eval<double>("done"));
    }

    [Fact]
    public void IsMouseOverUICountsOnlyElementsOnTheUILayer()
    {
        // Asked before there is any element or pointer movement, the answer is a plain false and
        // not an error.
        Assert.False(_h.Eval<bool>("Util.IsMouseOverUI()"));
        var onUi = Element<Image>("OnUI", -400, 0);
        var other = Element<Image>("Other", 400, 0);
        // Element puts everything on the UI layer, so the layer is changed afterwards; the pointer
        // is later placed right on this image and still does not count.
        other.GameObject.Layer = Layers.Default;
        Frame(InputEvent.MouseMove(new Vector2(560, 540)));
        Assert.True(_h.Eval<bool>("Util.IsMouseOverUI()"));
        Frame(InputEvent.MouseMove(new Vector2(1360, 540)));
        Assert.False(_h.Eval<bool>("Util.IsMouseOverUI()"));
        Frame(InputEvent.MouseMove(new Vector2(10, 10)));
        Assert.False(_h.Eval<bool>("Util.IsMouseOverUI()"));
        _ = onUi;
    }

    [Fact]
    public void AnimatorHelpersCheckStatesAndSetBooleans()
    {
        var go = new GameObject("Hero");
        var animator = go.AddComponent<Animator>();
        // Idle moves to Walk once the Walk parameter is true, so setting the boolean is enough to
        // change the state.
        animator.Controller = AnimatorController.FromJson("""
            { "parameters": [ { "name": "Walk", "type": "bool" } ],
              "layers": [ { "name": "Base", "states": [
                { "name": "Idle", "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "Walk" } ] } ] },
                { "name": "Walk" } ] } ] }
            """, "Hero.controller.json");
        // Switched off first so that the check below proves SetAnimBool enables the animator; the
        // state could not advance otherwise.
        animator.Enabled = false;
        _h.State["hero"] = go;
        _h.State["plain"] = new GameObject("Plain");
        // The second object has no Animator, and the call on it must pass without an error.
        _h.Run("Util.SetAnimBool(hero, 'Walk', true); Util.SetAnimBool(plain, 'Walk', true)");
        Assert.True(animator.Enabled);
        Assert.True(animator.GetBool("Walk"));
        // The parameter changes at once, but the state follows only when frames update the
        // animator.
        _h.Test.Frames(2);
        _h.State["animator"] = animator;
        Assert.True(_h.Eval<bool>("Util.CheckAnimState(animator, 'Walk')"));
        // A state is matched by its bare name or with its layer's name in front.
        Assert.True(_h.Eval<bool>("Util.CheckAnimState(animator, 'Base.Walk')"));
        Assert.False(_h.Eval<bool>("Util.CheckAnimState(animator, 'Idle')"));
        // Unlike an object without an Animator, a nil object is an error, and its message names
        // the go argument.
        var e = Assert.Throws<LuaScriptException>(() => _h.Run("Util.SetAnimBool(nil, 'Walk', true)"));
        Assert.True(e.Message.Contains("go", StringComparison.Ordinal), e.Message);
    }
}
