/*
 * Tests the input system, which collects events from Feed or from a polled source and turns them
 * into state that holds for one frame. The usual pattern is to queue events, run a frame, then
 * read touches, buttons, keys, text and wheel movement. Pressed and released flags, typed text and
 * scroll last a single frame, while held state persists until a release. Other tests record events
 * as JSON lines and replay them by frame number, reject bad scripts with the line at fault, and
 * read the same state through the static facade.
 */
using System.Numerics;
using Moonfold.Engine.Inputs;

namespace Moonfold.Engine.Tests.Input;

public class InputTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looks up the input system belonging to this test's world, so feeding and reading address the
    /// same one.
    /// </summary>
    private InputSystem Sys => InputSystem.Of(_t.World);

    /// <summary>Runs one frame and describes the touches as "finger:phase@x,y".</summary>
    private string Frame()
    {
        // Events fed beforehand become visible only once a frame has run, so the frame comes
        // before the read.
        _t.Frames(1);
        return string.Join(" ", Sys.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}"));
    }

    [Fact]
    public void AReplayedTouchSequenceGivesPhasesFrameByFrame()
    {
        // Frame numbers start at 0, and several events may share one. Frames 1 and 3 have no
        // events, which is where fingers that are down must read as Stationary.
        Sys.Source = InputReplay.Parse("""
            {"frame": 0, "event": {"type": "touch", "finger": 3, "phase": "began", "x": 10, "y": 20}}
            {"frame": 2, "event": {"type": "touch", "finger": 3, "phase": "moved", "x": 15, "y": 20}}
            {"frame": 2, "event": {"type": "touch", "finger": 5, "phase": "began", "x": 100, "y": 50}}
            // a comment line
            {"frame": 4, "event": {"type": "touch", "finger": 3, "phase": "ended", "x": 16, "y": 21}}
            {"frame": 5, "event": {"type": "touch", "finger": 5, "phase": "canceled", "x": 100, "y": 50}}
            """);
        // Seven frames, two more than the script's last event needs, show that a touch stays
        // visible for the frame in which it ends and is gone in the next. ToArray runs the frames
        // here, once and in order.
        var frames = Enumerable.Range(0, 7).Select(_ => Frame()).ToArray();
        Assert.Equal(new[]
        {
            "3:Began@10,20",
            "3:Stationary@10,20",
            "3:Moved@15,20 5:Began@100,50",
            "3:Stationary@15,20 5:Stationary@100,50",
            "3:Ended@16,21 5:Stationary@100,50",
            "5:Canceled@100,50",
            "",
        }, frames);
        Assert.True(((InputReplay)Sys.Source!).IsFinished);
    }

    [Fact]
    public void ATapInsideOneFrameShowsBeganThenEnded()
    {
        // Three events arrive before a single frame. Began must not be lost, so Ended is held back
        // to the next frame, while the position already shows the latest point, 3,3.
        Sys.Feed(InputEvent.Touch(0, TouchPhase.Began, new Vector2(1, 1)));
        Sys.Feed(InputEvent.Touch(0, TouchPhase.Moved, new Vector2(2, 2)));
        Sys.Feed(InputEvent.Touch(0, TouchPhase.Ended, new Vector2(3, 3)));
        Assert.Equal("0:Began@3,3", Frame());
        Assert.Equal("0:Ended@3,3", Frame());
        Assert.Equal("", Frame());
    }

    [Fact]
    public void MouseButtonsArePressedHeldAndReleasedPerFrame()
    {
        Sys.Feed(InputEvent.MouseMove(new Vector2(40, 30)));
        Sys.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        _t.Frames(1);
        Assert.Equal(new Vector2(40, 30), Sys.MousePosition);
        // Down and Up mark the change and last one frame; the plain query reports the held state.
        // The next frame, without events, keeps only the latter.
        Assert.True(Sys.GetMouseButtonDown(0) && Sys.GetMouseButton(0) && !Sys.GetMouseButtonUp(0));
        _t.Frames(1);
        Assert.True(!Sys.GetMouseButtonDown(0) && Sys.GetMouseButton(0) && !Sys.GetMouseButtonUp(0));
        Sys.Feed(InputEvent.MouseButton(MouseButton.Left, false));
        _t.Frames(1);
        Assert.True(!Sys.GetMouseButtonDown(0) && !Sys.GetMouseButton(0) && Sys.GetMouseButtonUp(0));
        _t.Frames(1);
        Assert.False(Sys.GetMouseButtonUp(0));

        // A click inside one frame is both pressed and released in that frame.
        Sys.Feed(InputEvent.MouseButton(MouseButton.Right, true));
        Sys.Feed(InputEvent.MouseButton(MouseButton.Right, false));
        Sys.Feed(InputEvent.Wheel(new Vector2(0, 1)));
        Sys.Feed(InputEvent.Wheel(new Vector2(0, 2)));
        _t.Frames(1);
        Assert.True(Sys.GetMouseButtonDown(1) && Sys.GetMouseButtonUp(1) && !Sys.GetMouseButton(1));
        // Wheel events within a frame add up, 1 + 2 = 3, and the sum starts again from zero in the
        // next frame.
        Assert.Equal(new Vector2(0, 3), Sys.MouseScrollDelta);
        _t.Frames(1);
        Assert.Equal(Vector2.Zero, Sys.MouseScrollDelta);
    }

    /// <summary>A source that reports a set of events at its first poll, as a device does for a burst between frames.</summary>
    private sealed class Burst(IEnumerable<InputEvent> events) : IInputSource
    {
        /// <summary>
        /// ToList evaluates the lazy query once, when the source is created. Setting the field to
        /// null after the first poll keeps the burst from being delivered again in the following
        /// frame.
        /// </summary>
        private List<InputEvent>? _events = events.ToList();

        public void Poll(List<InputEvent> into)
        {
            if (_events is not null)
                into.AddRange(_events);
            _events = null;
        }
    }

    /// <summary>
    /// D is a press and U a release. For "DUD" the button went down, up and down again, so pressed,
    /// released and held are true together; the next frame has no changes and only held is left.
    /// "DU" ends released, so nothing is left.
    /// </summary>
    [Theory]
    // Events of one poll, then whether the button reads pressed, released and held in that frame and the next.
    [InlineData("DU", "pressed released", "")]
    [InlineData("DUDU", "pressed released", "")]
    [InlineData("D", "pressed held", "held")]
    [InlineData("DUD", "pressed released held", "held")]
    public void ButtonBurstsInsideOneFrameAreAllSeen(string burst, string frame, string next)
    {
        // Anything other than D counts as a release.
        Sys.Source = new Burst(burst.Select(c => InputEvent.MouseButton(MouseButton.Left, c == 'D')));
        _t.Frames(1);
        Assert.Equal(frame, State());
        _t.Frames(1);
        Assert.Equal(next, State());

        // Joins the flags in a fixed order and skips the false ones, so no flag at all gives the
        // empty string.
        string State() => string.Join(" ", new[]
        {
            Sys.GetMouseButtonDown(0) ? "pressed" : null,
            Sys.GetMouseButtonUp(0) ? "released" : null,
            Sys.GetMouseButton(0) ? "held" : null,
        }.Where(s => s is not null));
    }

    [Fact]
    public void KeysAndTypedText()
    {
        Sys.Feed(InputEvent.Key(KeyCode.Space, true));
        Sys.Feed(InputEvent.TextInput("h"));
        // Text pieces are joined in the order they arrive, separately from key events: no key
        // press was fed for these letters.
        Sys.Feed(InputEvent.TextInput("é"));
        _t.Frames(1);
        Assert.True(Sys.GetKeyDown(KeyCode.Space) && Sys.GetKey(KeyCode.Space));
        Assert.True(Sys.AnyKey && Sys.AnyKeyDown);
        Assert.Equal("hé", Sys.InputString);
        _t.Frames(1);
        Assert.True(!Sys.GetKeyDown(KeyCode.Space) && Sys.GetKey(KeyCode.Space));
        Assert.Equal("", Sys.InputString);
        Sys.Feed(InputEvent.Key(KeyCode.Space, false));
        _t.Frames(1);
        // Once the only held key is released, AnyKey is false in that same frame.
        Assert.True(Sys.GetKeyUp(KeyCode.Space) && !Sys.GetKey(KeyCode.Space));
        Assert.False(Sys.AnyKey);
    }

    [Fact]
    public void TheMouseCanStandInForFingerZero()
    {
        Sys.SimulateTouchesWithMouse = true;
        Sys.Feed(InputEvent.MouseMove(new Vector2(5, 5)));
        Assert.Equal("", Frame()); // hovering is no touch
        Sys.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        Assert.Equal("0:Began@5,5", Frame());
        Sys.Feed(InputEvent.MouseMove(new Vector2(8, 5)));
        Assert.Equal("0:Moved@8,5", Frame());
        // The delta is the movement since the previous frame: 8 - 5 = 3 on x.
        Assert.Equal(new Vector2(3, 0), Sys.GetTouch(0).DeltaPosition);
        Sys.Feed(InputEvent.MouseButton(MouseButton.Left, false));
        Assert.Equal("0:Ended@8,5", Frame());
        Sys.Feed(InputEvent.MouseButton(MouseButton.Right, true));
        Assert.Equal("", Frame()); // only the primary button touches
        // The right button makes no touch but still registers as a mouse button.
        Assert.True(Sys.GetMouseButton(1));
    }

    [Fact]
    public void ARecordingReplaysToTheSameStates()
    {
        var text = new StringWriter();
        // Attached before any event is fed, so the text holds the whole session.
        Sys.Recorder = new InputRecorder(text);
        Sys.SimulateTouchesWithMouse = true;
        // Frames 0, 2 and 6 have no entry, so the comparison also covers frames where state must
        // simply hold or expire. The quoted text forces escaping in the JSON.
        var fed = new (int Frame, InputEvent Event)[]
        {
            (1, InputEvent.MouseMove(new Vector2(1.5f, 2))),
            (1, InputEvent.MouseButton(MouseButton.Left, true)),
            (3, InputEvent.MouseMove(new Vector2(7, 8))),
            (3, InputEvent.Key(KeyCode.A, true)),
            (3, InputEvent.TextInput("\"quoted\"")),
            (4, InputEvent.Touch(2, TouchPhase.Began, new Vector2(9, 9))),
            (5, InputEvent.MouseButton(MouseButton.Left, false)),
            (5, InputEvent.Wheel(new Vector2(0, -1))),
        };
        var live = new List<string>();
        for (int frame = 0; frame < 7; frame++)
        {
            // Feeding comes just before the frame runs, so the recorded number matches the loop
            // index.
            foreach (var (f, e) in fed.Where(x => x.Frame == frame))
                Sys.Feed(e);
            live.Add(Snapshot());
        }
        // Pins the line format: the frame number counts from 0, and numbers use a decimal point.
        Assert.StartsWith("{\"frame\":1,\"event\":{\"type\":\"mouseMove\",\"x\":1.5,\"y\":2}}", text.ToString());

        // A separate world starts with no input state, so a match can come only from the
        // recording.
        using var again = new TestWorld();
        var sys = InputSystem.Of(again.World);
        // Must match the live side, because Describe includes the touches made from the mouse.
        sys.SimulateTouchesWithMouse = true;
        sys.Source = InputReplay.Parse(text.ToString());
        var replayed = new List<string>();
        for (int frame = 0; frame < 7; frame++)
        {
            again.Frames(1);
            replayed.Add(Describe(sys));
        }
        // Compares frame by frame, so an event replayed one frame early or late fails the test.
        Assert.Equal(live, replayed);

        string Snapshot()
        {
            _t.Frames(1);
            return Describe(Sys);
        }
    }

    /// <summary>
    /// Folds the state to compare into one string, so a mismatch shows readably. It covers only the
    /// left button and the A key; another button or key in the event list would need adding here to
    /// be checked.
    /// </summary>
    private static string Describe(InputSystem s) =>
        $"{s.MousePosition} {s.GetMouseButton(0)}{s.GetMouseButtonDown(0)}{s.GetMouseButtonUp(0)} {s.GetKey(KeyCode.A)} '{s.InputString}' {s.MouseScrollDelta} "
        + string.Join(",", s.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

    [Theory]
    [InlineData("{\"frame\": 0}", "input.jsonl:1: The line has no \"event\".")]
    [InlineData("\n{\"frame\": -1, \"event\": {}}", "input.jsonl:2: \"frame\" must be a whole number, 0 or more.")]
    [InlineData("{\"frame\": 0, \"event\": {\"type\": \"jump\"}}", "Unknown input event type 'jump'")]
    [InlineData("{\"frame\": 0, \"event\": {\"type\": \"touch\", \"finger\": 0, \"phase\": \"held\", \"x\": 0, \"y\": 0}}", "Unknown touch phase 'held'")]
    [InlineData("{\"frame\": 0, \"event\": {\"type\": \"key\", \"key\": \"Hyper\", \"down\": true}}", "Unknown key \"Hyper\"")]
    [InlineData("{\"frame\": 3, \"event\": {\"type\": \"wheel\", \"x\": 0, \"y\": 1}}\n{\"frame\": 2, \"event\": {\"type\": \"wheel\", \"x\": 0, \"y\": 1}}", "input.jsonl:2: Frame 2 comes after frame 3")]
    [InlineData("not json", "input.jsonl:1:")]
    [InlineData("\n\n{\"frame\": 0, \"event\": {\"type\": \"key\", \"key\": -5, \"down\": true}}", "input.jsonl:3: Unknown key -5")]
    [InlineData("{\"frame\": 0, \"event\": {\"type\": \"key\", \"key\": 0, \"down\": true}}", "input.jsonl:1: Unknown key 0")]
    [InlineData("{\"frame\": 0, \"event\": {\"type\": \"key\", \"key\": 1000, \"down\": true}}", "input.jsonl:1: Unknown key 1000")]
    [InlineData("{\"frame\": 0, \"event\": {\"type\": \"mouseButton\", \"button\": 99, \"down\": true}}", "input.jsonl:1: Unknown mouse button 99, expected 0 to 4")]
    [InlineData("{\"frame\": 0, \"event\": {\"type\": \"mouseButton\", \"button\": -1, \"down\": true}}", "input.jsonl:1: Unknown mouse button -1")]
    [InlineData("{\"frame\": 0, \"event\": {\"type\": \"touch\", \"finger\": -2, \"phase\": \"began\", \"x\": 0, \"y\": 0}}", "input.jsonl:1: \"finger\" must be 0 or more")]
    public void BadScriptsFailWithTheLine(string script, string message)
    {
        // The second argument is the script name that appears ahead of the line number in
        // messages.
        var e = Assert.Throws<FormatException>(() => InputReplay.Parse(script, "input.jsonl"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void KeysAndButtonsByNumberAreTheDevicesOwn()
    {
        // Numbers stand for the enum members directly: key 32 is Space, key 348 is Menu and button
        // 4 is Extra.
        var replay = InputReplay.Parse(
            "{\"frame\": 0, \"event\": {\"type\": \"key\", \"key\": 32, \"down\": true}}\n" +
            "{\"frame\": 0, \"event\": {\"type\": \"key\", \"key\": 348, \"down\": true}}\n" +
            "{\"frame\": 0, \"event\": {\"type\": \"mouseButton\", \"button\": 4, \"down\": true}}");
        var events = new List<InputEvent>();
        // One poll returns the events due in frame 0, which here is the whole script.
        replay.Poll(events);
        Assert.Equal([InputEvent.Key(KeyCode.Space, true), InputEvent.Key(KeyCode.Menu, true), InputEvent.MouseButton(MouseButton.Extra, true)], events);
    }

    [Fact]
    public void TheStaticFacadeReadsTheCurrentWorld()
    {
        Sys.Feed(InputEvent.Touch(1, TouchPhase.Began, new Vector2(4, 4)));
        _t.Frames(1);
        Assert.Equal(1, Inputs.Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Inputs.Input.GetTouch(0).Phase);
        // The argument is an index into the current touches, not a finger id. Finger 1 is the only
        // touch and sits at index 0, so asking for 1 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Inputs.Input.GetTouch(1));
    }
}
