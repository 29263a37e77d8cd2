/*
 * Feeds simulated mouse, touch, wheel and key input to an EventSystem and checks which objects are
 * hit, which handlers run and in what order. Each test builds its own UIFixture and places images
 * relative to the screen centre, (960, 540). Tests that follow events attach recording behaviours
 * that append to one list, so the order across several objects can be compared as plain text.
 * Events given to ui.Input.Feed take effect in the ui.Frames call that follows. Where a log is not
 * cleared between steps, the next assert expects the earlier entries too.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Tests.UI;

/// <summary>Pointer hits, the order of pointer events, drags, touches and the keyboard focus.</summary>
public sealed class EventSystemTests
{
    /// <summary>Writes every pointer event it gets into a shared list as "kind name".</summary>
    public class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
    {
        /// <summary>
        /// Record replaces this list with the test's shared one; anything logged before that swap
        /// stays in the private list and is not seen by the asserts.
        /// </summary>
        public List<string> Log = new();
        /// <summary>
        /// Holds the record itself and not a snapshot, so tests that keep it see later changes to
        /// its counts and positions.
        /// </summary>
        public PointerEventData? Last;

        /// <summary>
        /// Select, deselect and submit pass no pointer record, so Last keeps the one from the
        /// latest pointer event instead of turning null.
        /// </summary>
        protected void Note(string kind, PointerEventData? e = null)
        {
            Log.Add(kind + " " + Name);
            Last = e ?? Last;
        }

        public void OnPointerEnter(PointerEventData eventData) => Note("enter", eventData);
        public void OnPointerExit(PointerEventData eventData) => Note("exit", eventData);
        public void OnPointerDown(PointerEventData eventData) => Note("down", eventData);
        public void OnPointerUp(PointerEventData eventData) => Note("up", eventData);
        public void OnPointerClick(PointerEventData eventData) => Note("click", eventData);
        public void OnScroll(PointerEventData eventData) => Note("scroll", eventData);
        public void OnSelect(BaseEventData eventData) => Note("select");
        public void OnDeselect(BaseEventData eventData) => Note("deselect");
        public void OnSubmit(BaseEventData eventData) => Note("submit");
    }

    /// <summary>A recorder that is also dragged and dropped on.</summary>
    public sealed class DragRecorder : Recorder, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => Note("begin", eventData);
        public void OnDrag(PointerEventData eventData) => Note("drag", eventData);
        public void OnEndDrag(PointerEventData eventData) => Note("end", eventData);
        public void OnDrop(PointerEventData eventData) => Note("drop", eventData);
    }

    /// <summary>
    /// The component has to exist before its log can be set, so call this before feeding any input
    /// whose events the test wants to see.
    /// </summary>
    private static T Record<T>(Component c, List<string> log) where T : Recorder, new()
    {
        var r = c.GameObject.AddComponent<T>();
        r.Log = log;
        return r;
    }

    private static Recorder Record(Component c, List<string> log) => Record<Recorder>(c, log);

    /// <summary>
    /// The probe (1020, 540) is 60 right of the centre. Popup spans x 960 to 1060, Front 860 to
    /// 1060, Back 760 to 1160 and Under 560 to 1360, so all four contain it. Popup leads through
    /// sorting order 5 and Under comes last through -5, although its canvas was made latest; Front
    /// precedes Back as the later sibling.
    /// </summary>
    [Fact]
    public void HitsAreTopmostFirstByCanvasOrderThenHierarchy()
    {
        using var ui = new UIFixture();
        var back = ui.Image("Back", 0, 0, 400, 400);
        var front = ui.Image("Front", 0, 0, 200, 200);
        var ghost = ui.Image("Ghost", 0, 0, 100, 100);
        ghost.RaycastTarget = false;
        var overlay = ui.MakeCanvas("Overlay", sortingOrder: 5);
        var popup = ui.Image("Popup", 50, 0, 100, 300, overlay.Transform);
        var lowCanvas = ui.MakeCanvas("Low", sortingOrder: -5);
        var under = ui.Image("Under", 0, 0, 800, 800, lowCanvas.Transform);
        ui.Frames();

        var hits = new List<RaycastResult>();
        EventSystem.Of(ui.World).RaycastAll(new Vector2(1020, 540), hits);
        Assert.Equal(["Popup", "Front", "Back", "Under"], hits.Select(h => h.GameObject!.Name));
        // The expected world position equals the screen point with z 0, so on this canvas one unit
        // is one pixel.
        Assert.Equal(new Vector3(1020, 540, 0), hits[0].WorldPosition);

        // A group that blocks no hits lets them through to what lies below; a hidden graphic still blocks.
        overlay.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // Emptying the list before each new cast keeps the asserts independent of whether
        // RaycastAll appends to what it is given.
        hits.Clear();
        EventSystem.Of(ui.World).RaycastAll(new Vector2(1020, 540), hits);
        Assert.Equal(["Front", "Back", "Under"], hits.Select(h => h.GameObject!.Name));
        // Only the alpha drops to zero while RaycastTarget stays as it was, which shows that
        // visibility and hit testing are separate.
        front.Color = front.Color with { A = 0f };
        hits.Clear();
        EventSystem.Of(ui.World).RaycastAll(new Vector2(1020, 540), hits);
        Assert.Equal("Front", hits[0].GameObject!.Name);

        // A replaced hit test: an image that only takes its left half.
        var half = ui.Add<HalfImage>(ui.Box("Half", -800, 480, 100, 100));
        hits.Clear();
        // Half is centred on (160, 1020), so this point has local x +25 and is refused, while 160
        // - 25 gives -25 and is taken. Under ends at y 940 and cannot add a hit here.
        EventSystem.Of(ui.World).RaycastAll(new Vector2(160 + 25, 1020), hits);
        Assert.Empty(hits);
        EventSystem.Of(ui.World).RaycastAll(new Vector2(160 - 25, 1020), hits);
        Assert.Equal("Half", hits[0].GameObject!.Name);
        _ = (back, ghost, popup, under, half);
    }

    /// <summary>An image whose hit test takes only the left half of its rectangle.</summary>
    public sealed class HalfImage : Image
    {
        /// <summary>
        /// Local x is measured from the pivot, so p.X &lt; 0 means the left half only while the
        /// pivot is in the middle. A point that cannot be converted into the rectangle's plane
        /// counts as a miss.
        /// </summary>
        public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var p) && p.X < 0;
    }

    /// <summary>
    /// Enter and exit reach the whole chain of parents, whereas a press goes to the nearest handler
    /// only. Label has no recorder, so Button receives the press, and Panel gets none although it
    /// handles presses too.
    /// </summary>
    [Fact]
    public void PressMoveAndReleaseInsideAndOutside()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var panel = ui.Image("Panel", 0, 0, 400, 400);
        var button = ui.Image("Button", 0, 0, 100, 100, panel.Transform);
        var label = ui.Image("Label", 0, 0, 50, 50, button.Transform);
        var p = Record(panel, log);
        var b = Record(button, log);
        _ = label;

        ui.MoveTo(100, 100);
        Assert.Empty(log);
        ui.MoveTo(960, 540); // onto the label: enters everything from it up to the root
        Assert.Equal(["enter Button", "enter Panel"], log);
        log.Clear();
        ui.Press(960, 540);
        Assert.Equal(["down Button"], log);
        // The 5 pixel shift on each axis stays inside Button, which reaches from 910 to 1010, so
        // the release still counts as a click.
        ui.Release(965, 545);
        Assert.Equal(["down Button", "up Button", "click Button"], log);
        Assert.Equal(1, b.Last!.ClickCount);

        // Pressed inside, moved out of the button (still in the panel), released there: no click.
        log.Clear();
        ui.Press(960, 540);
        // x 1110 lies outside Button but inside Panel, which ends at 1160, so only Button is
        // exited. The release still goes to Button because it took the press; leaving it costs
        // only the click.
        ui.MoveTo(960 + 150, 540);
        ui.Release(960 + 150, 540);
        Assert.Equal(["down Button", "exit Button", "up Button"], log);

        // Out of everything.
        log.Clear();
        ui.MoveTo(10, 10);
        Assert.Equal(["exit Panel"], log);
        var data = EventSystem.Of(ui.World).MousePointer;
        Assert.Null(data.PointerEnter);
        Assert.False(EventSystem.Of(ui.World).IsPointerOverGameObject());
        _ = p;
    }

    /// <summary>
    /// The record e is taken once, at the first press, and read again after later clicks. These
    /// asserts therefore also need the left button to reuse one record for each press.
    /// </summary>
    [Fact]
    public void ThePointerRecordCarriesPositionsButtonCountsAndTheHit()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var button = ui.Image("Button", 0, 0, 200, 100);
        var r = Record(button, log);
        ui.MoveTo(950, 530);
        ui.Press(950, 530);
        var e = r.Last!;
        Assert.Equal(EventSystem.MouseLeftId, e.PointerId);
        Assert.Equal(InputButton.Left, e.Button);
        Assert.Equal(new Vector2(950, 530), e.PressPosition);
        Assert.Same(button.GameObject, e.PointerCurrentRaycast.GameObject);
        Assert.Same(button.GameObject, e.PointerPress);
        Assert.Equal(new Vector3(950, 530, 0), e.WorldPosition);
        Assert.Null(e.PressEventCamera);
        ui.Release(950, 530);
        ui.Click(952, 531);
        // The second click follows soon after the first and 2 pixels away, so it adds to the
        // count.
        Assert.Equal(2, e.ClickCount);
        // Waiting 30 frames lets the time for a repeated click run out, so the next click starts
        // again at 1.
        ui.T.Frames(30);
        ui.Click(952, 531);
        Assert.Equal(1, e.ClickCount);
        ui.MoveTo(970, 540);
        // The delta is counted from the last click position: 970 - 952 = 18 and 540 - 531 = 9.
        Assert.Equal(new Vector2(18, 9), e.Delta);

        // The right button presses and clicks too, with its own record.
        ui.Input.Feed(InputEvent.MouseButton(MouseButton.Right, true));
        ui.Frames();
        ui.Input.Feed(InputEvent.MouseButton(MouseButton.Right, false));
        ui.Frames();
        // Last now refers to the right button's record, not to e, because the latest event came
        // from that button.
        Assert.Equal(InputButton.Right, r.Last!.Button);
        Assert.Equal(EventSystem.MouseRightId, r.Last.PointerId);
        Assert.EndsWith("click Button", log[^1]);
    }

    /// <summary>
    /// Item handles presses but no drags, so the press belongs to Item while the drag goes up to
    /// List. When the drag begins, Item gets its up event early and loses its click.
    /// </summary>
    [Fact]
    public void DragsBeginPastTheThresholdAndTakeThePressFromAnotherObject()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var list = ui.Image("List", 0, 0, 600, 600);
        var item = ui.Image("Item", 0, 0, 200, 80, list.Transform);
        var target = ui.Image("Target", 500, 0, 200, 200);
        // The item takes presses and clicks; the list drags.
        Record<DragRecorder>(list, log);
        Record<DragRecorder>(target, log);
        item.GameObject.AddComponent<ClickOnly>().Log = log;

        ui.Press(960, 540);
        // Drops the enter and down entries of the press, so the next asserts see only what the
        // movement causes.
        log.Clear();
        ui.MoveTo(965, 540); // 5 pixels: under the threshold
        Assert.DoesNotContain(log, x => x.StartsWith("begin", StringComparison.Ordinal));
        ui.MoveTo(975, 540); // 15 pixels
        // Enter events are filtered out because this check concerns only the order of begin, up
        // and drag.
        Assert.Equal(["begin List", "up Item", "drag List"], log.Where(x => !x.StartsWith("enter", StringComparison.Ordinal)));
        log.Clear();
        ui.MoveTo(1460, 540); // over the target
        ui.Release(1460, 540);
        Assert.Contains("drop Target", log);
        Assert.Contains("end List", log);
        Assert.DoesNotContain(log, x => x.StartsWith("click", StringComparison.Ordinal));
        // The two Contains checks above are needed first: IndexOf gives -1 for a missing entry,
        // which would satisfy this comparison for a drop that did not happen.
        Assert.True(log.IndexOf("drop Target") < log.IndexOf("end List"));
    }

    /// <summary>
    /// Implements no drag interface, which is what lets a drag starting on it pass to its parent. A
    /// DragRecorder here would take the drag itself.
    /// </summary>
    public sealed class ClickOnly : Behaviour, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler
    {
        public List<string> Log = new();

        public void OnPointerDown(PointerEventData eventData) => Log.Add("down " + Name);

        public void OnPointerClick(PointerEventData eventData) => Log.Add("click " + Name);

        public void OnPointerUp(PointerEventData eventData) => Log.Add("up " + Name);
    }

    /// <summary>
    /// The finger ids 3 and 7 are neither consecutive nor zero-based, so the pointers must be
    /// looked up by id and not by position.
    /// </summary>
    [Fact]
    public void EachFingerIsAPointerOfItsOwn()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var a = ui.Image("A", -300, 0, 200, 200);
        var b = ui.Image("B", 300, 0, 200, 200);
        Record(a, log);
        Record(b, log);
        var es = EventSystem.Of(ui.World);
        ui.Input.Feed(InputEvent.Touch(3, TouchPhase.Began, new Vector2(660, 540)));
        ui.Input.Feed(InputEvent.Touch(7, TouchPhase.Began, new Vector2(1260, 540)));
        ui.Frames();
        Assert.Equal(["enter A", "down A", "enter B", "down B"], log);
        Assert.True(es.IsPointerOverGameObject(3));
        Assert.True(es.IsPointerOverGameObject(7));
        Assert.False(es.IsPointerOverGameObject(4));
        // Without an argument the question is about the mouse, which has not moved in this test,
        // so the touches do not count.
        Assert.False(es.IsPointerOverGameObject()); // no mouse

        log.Clear();
        ui.Input.Feed(InputEvent.Touch(3, TouchPhase.Moved, new Vector2(100, 100)));
        ui.Input.Feed(InputEvent.Touch(7, TouchPhase.Ended, new Vector2(1260, 540)));
        ui.Frames();
        // Lifting finger 7 ends its pointer, so B is exited right after its click. Finger 3 has
        // merely slid off A and keeps its press.
        Assert.Equal(["exit A", "up B", "click B", "exit B"], log);
        Assert.False(es.IsPointerOverGameObject(3));
        Assert.False(es.IsPointerOverGameObject(7));
        ui.Input.Feed(InputEvent.Touch(3, TouchPhase.Ended, new Vector2(100, 100)));
        ui.Frames();
        // A still gets its up event although the finger is elsewhere, but no click, and no second
        // exit since it was left earlier.
        Assert.Equal(["exit A", "up B", "click B", "exit B", "up A"], log);
    }

    /// <summary>
    /// Row lies under the pointer but handles no scrolling, so the event climbs to View.
    /// </summary>
    [Fact]
    public void TheWheelScrollsWhatIsUnderThePointer()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var view = ui.Image("View", 0, 0, 400, 400);
        ui.Image("Row", 0, 0, 100, 30, view.Transform);
        var r = Record(view, log);
        ui.MoveTo(960, 540);
        ui.Input.Feed(InputEvent.Wheel(new Vector2(0, -2)));
        ui.Frames();
        Assert.Contains("scroll View", log);
        Assert.Equal(new Vector2(0, -2), r.Last!.ScrollDelta);
    }

    /// <summary>
    /// The buttons stand in a column at y 200, 100, 0 and -100, so B0 is at the top. With nothing
    /// selected, the first Tab picks B0; later ones go down the column and Shift reverses the
    /// direction.
    /// </summary>
    [Fact]
    public void TabMovesTheFocusAndEnterSubmits()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            var image = ui.Image("B" + i, 0, 200 - i * 100, 200, 60);
            buttons[i] = image.GameObject.AddComponent<Button>();
            // A for loop has one variable shared by all its closures. Without this copy, each
            // listener would log "clicked 4".
            int n = i;
            buttons[i].OnClick.AddListener(() => log.Add("clicked " + n));
        }
        buttons[2].Interactable = false;
        var es = EventSystem.Of(ui.World);
        ui.Key(KeyCode.Tab);
        Assert.Same(buttons[0].GameObject, es.CurrentSelectedGameObject);
        ui.Key(KeyCode.Tab);
        ui.Key(KeyCode.Tab); // past the one that takes no input
        Assert.Same(buttons[3].GameObject, es.CurrentSelectedGameObject);
        // Going back from B3 skips the disabled B2 as well and lands on B1.
        ui.Key(KeyCode.Tab, KeyCode.LeftShift);
        Assert.Same(buttons[1].GameObject, es.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, buttons[1].CurrentSelectionState);
        ui.Key(KeyCode.Enter);
        Assert.Equal(["clicked 1"], log);
        ui.Key(KeyCode.Up); // the arrows reach the nearest control in their direction
        Assert.Same(buttons[0].GameObject, es.CurrentSelectedGameObject);

        // A press on nothing takes the focus away.
        ui.Click(10, 10);
        Assert.Null(es.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Normal, buttons[0].CurrentSelectionState);
    }
}
