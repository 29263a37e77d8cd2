/*
 * Checks the pointer picker, RayCaster, in a small scene, and then the click reaction of a
 * character and the material offset component. The constructor builds the camera, block, wall, UI
 * button and picker, and the block's callbacks write into _heard. Frame empties that list, feeds
 * input, runs one frame and returns what was heard, so a picking assertion describes a single
 * frame. Pointer position and button state carry over from one Frame call to the next, so the
 * order of calls within a test matters.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.UI;
using Moonfold.Host.Board;
using Moonfold.Host.ScriptHost;
using static Moonfold.Host.Tests.Board.BoardScene;

namespace Moonfold.Host.Tests.Board;

/// <summary>
/// The pointer picker over a real scene: a main camera, a block whose model has a box collider, a UI
/// canvas; focus and hits through the physics ray cast from screen points, the pause over the UI.
/// </summary>
public sealed class PickingTests : IDisposable
{
    /// <summary>
    /// Screen points for a 1280 by 720 window with y counted upward. (640, 360) is its centre,
    /// where the camera at z = -10 looks straight at the block at the origin; s_onButton equals the
    /// button's anchored position.
    /// </summary>
    private static readonly Vector2 s_onBlock = new(640, 360);
    private static readonly Vector2 s_empty = new(100, 600);
    private static readonly Vector2 s_onButton = new(100, 100);

    private readonly TestWorld _t = new();
    private readonly List<string> _heard = [];
    private readonly Block _block;
    private readonly RayCaster _picker;

    public PickingTests()
    {
        // The points above hold only for this size, so a change here has to be matched there.
        _t.World.Screen.Width = 1280;
        _t.World.Screen.Height = 720;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        _block = NewBlock();
        _block.SetRayFocusCallback(_ => _heard.Add("focus"));
        _block.SetRayHitCallback(_ => _heard.Add("hit"));
        // A bare collider (no marker) in the way above the block, and a button at the bottom left.
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 3, 0);
        wall.AddComponent<Engine.Physics.BoxCollider>();
        var canvas = new GameObject("Canvas", rectTransform: true) { Layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Button", rectTransform: true) { Layer = Layers.UI };
        button.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)button.Transform;
        // With both anchors at zero the button does not stretch with the canvas: its size is
        // exactly SizeDelta and its position is measured from the bottom left corner.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(160, 160);
        rect.AnchoredPosition = new Vector2(100, 100);
        button.AddComponent<Image>();
        _picker = new GameObject("Picker").AddComponent<RayCaster>();
    }

    public void Dispose() => _t.Dispose();

    private InputSystem Input => InputSystem.Of(_t.World);

    private string Frame(float dt, params InputEvent[] events)
    {
        // Clearing first keeps callbacks of earlier frames out of the result; an empty string then
        // means that nothing was picked in this frame.
        _heard.Clear();
        foreach (var e in events)
            Input.Feed(e);
        _t.World.RunFrame(dt);
        return string.Join(",", _heard);
    }

    private string Frame(params InputEvent[] events) => Frame(1f / 60f, events);

    private static InputEvent Move(Vector2 p) => InputEvent.MouseMove(p);

    private static InputEvent Button(bool down) => InputEvent.MouseButton(MouseButton.Left, down);

    [Fact]
    public void TheMouseGivesFocusEveryFrameAndOneHitOnTheRelease()
    {
        Assert.Equal("focus", Frame(Move(s_onBlock)));
        Assert.Equal("focus", Frame());
        // Pressing alone is no hit. The release frame reports the hit in place of focus, not both,
        // and focus is back one frame later.
        Assert.Equal("focus", Frame(Button(true)));
        Assert.Equal("focus", Frame());
        Assert.Equal("hit", Frame(Button(false)));
        Assert.Equal("focus", Frame());
        Assert.Same(_block.Model!.GetComponent<Engine.Physics.BoxCollider>(), _picker.LastHit.Collider);

        // A press that began elsewhere still hits where it is released; nothing is picked off the block
        // or through a collider without a marker.
        Assert.Equal("", Frame(Move(s_empty), Button(true)));
        Assert.Equal("hit", Frame(Move(s_onBlock), Button(false)));
        Assert.Equal("", Frame(Move(new Vector2(640, 360 + 170))));
        // The ray did strike the wall and LastHit records it, so the empty result comes from the
        // missing marker and not from a miss.
        Assert.Equal("Wall", _picker.LastHit.GameObject?.Name);
    }

    [Fact]
    public void ARestingFingerGivesFocusAndLiftingItGivesOneHit()
    {
        Assert.Equal("focus", Frame(InputEvent.Touch(3, TouchPhase.Began, s_onBlock)));
        Assert.Equal("focus", Frame());
        // Four pixels to the side is still on the block, so a moving finger goes on giving focus.
        Assert.Equal("focus", Frame(InputEvent.Touch(3, TouchPhase.Moved, s_onBlock + new Vector2(4, 0))));
        // Lifting the finger is to touch what releasing the button is to the mouse: that frame
        // gives the hit and no focus.
        Assert.Equal("hit", Frame(InputEvent.Touch(3, TouchPhase.Ended, s_onBlock)));
        // The mouse, still over the block, takes over once no finger is down.
        Assert.Equal("", Frame(Move(s_empty)));
        Assert.Equal("focus", Frame(Move(s_onBlock)));
    }

    [Fact]
    public void OverTheUIPickingPausesForTheWaitAndTheFrameThatEndsItDoesNotPick()
    {
        Assert.Equal("", Frame(0.125f, Move(s_onButton), Button(true)));
        // The wait starts in the frame that finds the pointer over the button. The four frames of
        // 0.125 s that follow add up to exactly 0.5, since both numbers are exact in binary. The
        // button is released over the block during the wait, and that release is lost: picking
        // resumes with focus, not with a late hit.
        Assert.True(_picker.IsWaiting);
        // Frame times adding up to 0.5 s: no picking, including the frame that reaches it.
        Assert.Equal("", Frame(0.125f, Move(s_onBlock), Button(false)));
        Assert.Equal("", Frame(0.125f));
        Assert.Equal("", Frame(0.125f));
        Assert.Equal("", Frame(0.125f));
        Assert.False(_picker.IsWaiting);
        Assert.Equal("focus", Frame(0.125f));
        // Back over the button: paused again at once.
        Assert.Equal("", Frame(0.125f, Move(s_onButton)));
        Assert.True(_picker.IsWaiting);

        // A finger over the UI pauses too.
        _t.Frames(10);
        Assert.Equal("", Frame(InputEvent.Touch(1, TouchPhase.Began, s_onButton)));
        Assert.True(_picker.IsWaiting);
    }

    [Fact]
    public void OverEmptySpaceInsideTheScreenTheDefaultCursorComesBack()
    {
        _t.World.Scenes.BuildList.Clear();
        var controller = new GameObject("GameController") { Tag = Util.GameControllerTag };
        var gm = controller.AddComponent<GameManager>();
        // The cursor is set by hand so that a change back to the default can be seen. Pointing at
        // the block must leave it as it is.
        gm.SetCursorFocus();
        Frame(Move(s_onBlock));
        Assert.Equal(CursorTexs.Focus, gm.CurrentCursor);
        Frame(Move(new Vector2(-20, 300)));
        Assert.Equal(CursorTexs.Focus, gm.CurrentCursor); // outside the window: left alone
        Frame(Move(s_empty));
        Assert.Equal(CursorTexs.Default, gm.CurrentCursor);
        // The focus cursor is set again because the picker has just restored the default.
        // Disabling the picker has to restore it too, and at once, since no frame runs before the
        // check.
        gm.SetCursorFocus();
        _picker.Enabled = false;
        Assert.Equal(CursorTexs.Default, gm.CurrentCursor);
    }

    [Fact]
    public void AClickCharacterReactsOnceUntilItsReactionFinishes()
    {
        // Both files have to exist before the loads below. The template's position comes back as
        // the local position of the effect under the character.
        _t.WriteFile("Effects/Sparkle.template.json", """{ "name": "Sparkle", "position": [0, 1, 0] }""");
        _t.WriteFile("Hero.controller.json", """
            { "parameters": [ { "name": "Click", "type": "trigger" } ],
              "layers": [ { "name": "Base Layer", "defaultState": "Idle", "states": [ { "name": "Idle" } ] } ] }
            """);
        var go = new GameObject("Hero");
        // The controller, PlayOnAwake and clickEffect are set inside this scope, and the character
        // is clicked only after it has closed.
        using (_t.World.BeginCreation())
        {
            go.AddComponent<Animator>().Controller = (AnimatorController)_t.World.Assets.Load("Hero.controller.json", typeof(AnimatorController))!;
            go.AddComponent<AudioSource>().PlayOnAwake = false; // no clip yet: clicks are silent, without a complaint
            go.AddComponent<ClickCharacter>().clickEffect = (Template)_t.World.Assets.Load("Effects/Sparkle", typeof(Template))!;
        }
        var click = go.GetComponent<ClickCharacter>()!;
        var anim = go.GetComponent<Animator>()!;
        click.OnClick();
        Assert.True(click.IsReacting);
        Assert.True(anim.IsTriggerSet(ClickCharacter.ClickTrigger));
        Assert.Equal(new Vector3(0, 1, 0), go.Transform.Find("Sparkle")!.LocalPosition);

        // The trigger is cleared by hand so that a second reaction would show up as a newly set
        // trigger. The click is ignored while the first reaction lasts, so the trigger stays clear
        // and there is still one effect child.
        anim.ResetTrigger(ClickCharacter.ClickTrigger);
        click.OnClick();
        Assert.False(anim.IsTriggerSet(ClickCharacter.ClickTrigger));
        Assert.Equal(1, go.Transform.ChildCount);

        // OnClickFinished opens the character to clicks again. The next one sets the trigger and
        // adds a second effect beside the first, which is why the count becomes 2.
        click.OnClickFinished();
        click.OnClick();
        Assert.True(anim.IsTriggerSet(ClickCharacter.ClickTrigger));
        Assert.Equal(2, go.Transform.ChildCount);
        // SetBusy(false) also ends a reaction, without OnClickFinished being called.
        click.SetBusy(false);
        Assert.False(click.IsReacting);
        Assert.Empty(_t.Log.Warnings);
        Assert.Empty(_t.Log.Errors);
    }

    [Fact]
    public void AMaterialOffsetGoesOnACopyOfTheSharedMaterialOnce()
    {
        var shared = new Material("Lit") { Color = new Color(0.2f, 0.2f, 0.2f) };
        MeshRenderer Lamp(string name)
        {
            var renderer = new GameObject(name).AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            return renderer;
        }
        // This renderer gets no offset component. It shows that the other objects using the shared
        // material keep their look.
        var plain = Lamp("Plain");
        var own = Lamp("Own");
        var target = Lamp("Target");
        // The holder has no renderer, so its settings have to reach the target, which is another
        // object.
        var holder = new GameObject("Holder");
        holder.SetActive(false); // fields first, as scene data sets them
        var offset = holder.AddComponent<MaterialTilingOffset>();
        offset.xOffset = 0.25f;
        offset.yOffset = 0.5f;
        offset.color = new Color(1f, 0.5f, 0f);
        offset.r = target;
        holder.SetActive(true);
        own.GameObject.SetActive(false);
        // No field is set here, so the component falls back on the renderer of its own object and
        // on its default colour.
        own.GameObject.AddComponent<MaterialTilingOffset>();
        own.GameObject.SetActive(true);
        new GameObject("Nothing").AddComponent<MaterialTilingOffset>(); // no renderer: nothing happens

        Assert.Same(shared, plain.SharedMaterial);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), shared.Color);
        // No frame has run since the objects were activated, so the copy is made during
        // activation. The offset and colour are then found on the copy, while the shared material
        // keeps its grey.
        Assert.NotSame(shared, target.SharedMaterial);
        Assert.Equal(new Vector2(0.25f, 0.5f), target.SharedMaterial!.MainTextureOffset);
        Assert.Equal(new Color(1f, 0.5f, 0f), target.SharedMaterial.Color);
        Assert.Equal(Color.White, own.SharedMaterial!.Color); // the default colour, on the renderer beside it
        Assert.Empty(_t.Log.Errors);
    }
}
