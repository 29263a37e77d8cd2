/*
 * Drives buttons, toggles, sliders, dropdowns, input fields and scroll views through simulated
 * pointer, wheel and key input, and checks their values, events and looks. Each test opens its own
 * UIFixture, builds a control with one of the Make helpers, feeds input at screen positions and
 * reads the control back. Helpers place controls by their offset from the screen centre, which is
 * (960, 540) with y growing upwards, so a control at (-400, 0) is clicked at (560, 540). Several
 * tests carry state from step to step, such as the focus, the pointer position or the current
 * value, so the order of their steps matters.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Platform;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Tests.UI;

/// <summary>Each control's states and value changes, from the pointer and from the keyboard.</summary>
public sealed class ControlTests
{
    /// <summary>
    /// The image is made first and the button added to the same object, so the button has a graphic
    /// to be hit and tinted.
    /// </summary>
    private static Button MakeButton(UIFixture ui, string name, float x, float y)
    {
        var image = ui.Image(name, x, y, 200, 60);
        return image.GameObject.AddComponent<Button>();
    }

    [Fact]
    public void ButtonsTintForHoverPressAndDisabledAndReportClicks()
    {
        using var ui = new UIFixture();
        var button = MakeButton(ui, "Button", 0, 0);
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(0.9f, 0.9f, 1f),
            PressedColor = new Color(0.5f, 0.5f, 0.5f),
            DisabledColor = new Color(0.3f, 0.3f, 0.3f, 0.5f),
            FadeDuration = 0.1f,
        };
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var image = button.GetComponent<Image>()!;

        ui.MoveTo(960, 540);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        // Ten frames let the 0.1 s fade run out, so the tint can be compared with the exact
        // colour. The state itself changes at once.
        ui.T.Frames(10);
        Assert.Equal(new Color(0.9f, 0.9f, 1f), image.TintColor);
        ui.Press(960, 540);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        ui.Release(960, 540);
        // The click counts on release, and the button then keeps the focus, which shows as
        // Selected although the pointer is still over it.
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);

        button.Interactable = false;
        ui.T.Frames(10);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0.5f), image.TintColor);
        // A disabled button takes no click, so the count from before stands.
        ui.Click(960, 540);
        Assert.Equal(1, clicks);

        // A canvas group that takes input away disables the controls below it.
        button.Interactable = true;
        // The button's own flag was set back to true just above, so the Disabled state seen below
        // can only come from the group.
        var group = ui.Canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Frames();
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        ui.Click(960, 540);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Builds the background that takes the clicks and a child check mark that shows the state. A
    /// null group leaves the toggle on its own.
    /// </summary>
    private static Toggle MakeToggle(UIFixture ui, string name, float x, float y, ToggleGroup? group = null)
    {
        var background = ui.Image(name, x, y, 60, 60);
        var check = ui.Image("Check", 0, 0, 40, 40, background.Transform);
        var toggle = background.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void TogglesFlipAndAGroupKeepsOneOn()
    {
        using var ui = new UIFixture();
        var solo = MakeToggle(ui, "Solo", -400, 0);
        var changes = new List<bool>();
        solo.OnValueChanged.AddListener(changes.Add);
        ui.Click(560, 540);
        ui.Click(560, 540);
        Assert.Equal([true, false], changes);
        ui.Key(KeyCode.Enter); // the clicked toggle has the focus
        Assert.Equal([true, false, true], changes);
        ui.T.Frames(10);
        // The check mark fades in, so its opacity is read only after some frames.
        Assert.Equal(1f, solo.Graphic!.TintColor.A);

        var groupObject = ui.Box("Group", 0, 0, 10, 10);
        var group = groupObject.GameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(ui, "A", 0, 200, group);
        var b = MakeToggle(ui, "B", 0, 100, group);
        var c = MakeToggle(ui, "C", 0, 0, group);
        ui.Frames();
        Assert.True(a.IsOn); // a group without switching off starts with one on
        var bChanges = new List<bool>();
        // Listens to A, and only after the group has turned it on, so the one entry expected below
        // is A being switched off by the click on B.
        a.OnValueChanged.AddListener(v => bChanges.Add(v));
        ui.Click(960, 640); // B
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Equal([false], bChanges);
        ui.Click(960, 640); // B again: it stays on, since one must be
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        // With switching off allowed, the same click that did nothing before now leaves the group
        // with none on.
        ui.Click(960, 640);
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
        _ = c;
    }

    /// <summary>
    /// Builds the parts a slider moves: a fill and a handle, each inside an area that stretches
    /// over the background. The slider places both by their anchors, which is why the test reads
    /// AnchorMin and AnchorMax as fractions of the track. The handle is 30 wide, which decides
    /// whether a press lands on it or on the track.
    /// </summary>
    private static Slider MakeSlider(UIFixture ui, float width)
    {
        var background = ui.Image("Slider", 0, 0, width, 40);
        var fillArea = ui.Rect("Fill Area", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, background.Transform);
        var fill = ui.Rect("Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, fillArea);
        ui.Add<Image>(fill);
        var handleArea = ui.Rect("Handle Area", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, background.Transform);
        var handle = ui.Rect("Handle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(30, 0), Vector2.Zero, handleArea);
        var handleImage = ui.Add<Image>(handle);
        var slider = background.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        return slider;
    }

    [Fact]
    public void SlidersFollowPressesDragsAndArrows()
    {
        using var ui = new UIFixture();
        var slider = MakeSlider(ui, 400); // the track spans x 760 to 1160
        slider.MinValue = 0;
        slider.MaxValue = 100;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Frames();

        ui.Press(860, 540); // a quarter along the track
        // The press is 100 into a track of 400, so 0.25 of the range 0 to 100.
        Assert.Equal(25, slider.Value, 3);
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.X, 3);
        ui.MoveTo(1060, 540); // dragging: no threshold for sliders
        Assert.Equal(75, slider.Value, 3);
        // Far beyond the right end the value stops at the maximum.
        ui.MoveTo(2000, 540);
        Assert.Equal(100, slider.Value, 3);
        ui.Release(2000, 540);

        // A press on the handle keeps where it was grabbed: the value does not jump.
        ui.Press(1160 - 10, 540);
        Assert.Equal(100, slider.Value, 3);
        // The handle was grabbed 10 left of its centre, so a pointer at 1050 puts the centre at
        // 1060, 300 of 400 along the track.
        ui.MoveTo(1060 - 10, 540);
        Assert.Equal(75, slider.Value, 3);
        ui.Release(1050, 540);

        slider.WholeNumbers = true;
        // Lowering the maximum pulls the value from 75 down to 10 and reports it as a change.
        slider.MaxValue = 10;
        Assert.Equal(10, slider.Value);
        ui.Key(KeyCode.Left); // the slider has the focus from the press
        Assert.Equal(9, slider.Value);
        // The key still moves by 1 on this range of 10 without whole numbers, from 9 to 8.
        slider.WholeNumbers = false;
        ui.Key(KeyCode.Left);
        Assert.Equal(8, slider.Value, 3);
        // Each real change is reported once. The press that grabbed the handle at 100 left the
        // value alone and so adds no entry.
        Assert.Equal([25f, 75f, 100f, 75f, 10f, 9f, 8f], values.Select(v => MathF.Round(v, 3)));

        // Measured from the right, 8 of 10 puts the handle's centre at x 840 and its edge at 855,
        // so a press at 860 hits the track. That point is three quarters from the right end, which
        // gives 7.5, and the fill now starts at 0.25.
        slider.Direction = SliderDirection.RightToLeft;
        ui.Press(860, 540);
        Assert.Equal(7.5f, slider.Value, 3);
        Assert.Equal(0.25f, slider.FillRect.AnchorMin.X, 3);
    }

    /// <summary>
    /// The box is centred at screen y 840 and is 50 high. With items of 40 and a list limit of 200,
    /// a few options fit as they are and a dozen need scrolling.
    /// </summary>
    private static Dropdown MakeDropdown(UIFixture ui, int options)
    {
        var background = ui.Image("Dropdown", 0, 300, 300, 50);
        var caption = ui.Label("Label", "", 0, 0, 280, 40, background.Transform);
        var dropdown = background.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 40;
        dropdown.MaxListHeight = 200;
        dropdown.AddOptions(Enumerable.Range(0, options).Select(i => "Option " + i).ToList());
        return dropdown;
    }

    [Fact]
    public void DropdownsOpenAListThatClosesOnAChoiceOrAClickOutside()
    {
        using var ui = new UIFixture();
        var dropdown = MakeDropdown(ui, 3);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        ui.Frames();
        Assert.Equal("Option 0", dropdown.CaptionText!.Value);

        ui.Click(960, 840); // the dropdown: its list opens below it
        Assert.True(dropdown.IsExpanded);
        var list = ui.World.Find("Dropdown List")!;
        // Every option appears as one toggle in the list.
        Assert.Equal(3, list.GetComponentsInChildren<Toggle>().Length);
        ui.Frames();
        // Items are 40 high from 4 below the dropdown's bottom edge (y 815): the second is at y 771 to 731.
        ui.Click(960, 751);
        Assert.Equal([1], chosen);
        Assert.Equal("Option 1", dropdown.CaptionText.Value);
        Assert.False(dropdown.IsExpanded);
        // IsExpanded turns false with the choice itself; the list object is looked for only after
        // further frames have passed.
        ui.Frames();
        Assert.Null(ui.World.Find("Dropdown List"));

        ui.Click(960, 840);
        Assert.True(dropdown.IsExpanded);
        ui.Click(100, 100); // anywhere else closes it without a choice
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], chosen);

        // Keyboard: Enter opens it with the chosen entry focused, Tab moves on, Enter takes it.
        ui.Key(KeyCode.Enter);
        Assert.True(dropdown.IsExpanded);
        // Option 1 is the chosen one and has the focus, so one Tab leads to option 2.
        ui.Key(KeyCode.Tab);
        ui.Key(KeyCode.Enter);
        Assert.Equal([1, 2], chosen);
        Assert.False(dropdown.IsExpanded);
        // Enter opens the list again without a click because the focus returned to the dropdown
        // when it closed.
        ui.Key(KeyCode.Enter);
        ui.Key(KeyCode.Escape);
        Assert.False(dropdown.IsExpanded);

        // Options added at run time show in the next list; a long list scrolls.
        dropdown.AddOptions(Enumerable.Range(3, 10).Select(i => "Option " + i).ToList());
        ui.Click(960, 840);
        var longList = ui.World.Find("Dropdown List")!;
        // Three old and ten new options make 13 items, 520 high against the limit of 200, so a
        // scrollbar is needed.
        Assert.Equal(13, longList.GetComponentsInChildren<Toggle>().Length);
        var scroll = longList.GetComponent<ScrollRect>()!;
        Assert.NotNull(scroll.VerticalScrollbar);
        float before = scroll.Content!.AnchoredPosition.Y;
        // The wheel acts on what lies under the pointer, so the pointer is first moved over the
        // open list.
        ui.MoveTo(960, 700);
        ui.Input.Feed(InputEvent.Wheel(new Vector2(0, -1)));
        ui.Frames(2);
        Assert.True(scroll.Content.AnchoredPosition.Y > before, "the wheel scrolls the long list");
    }

    /// <summary>
    /// The field is 400 wide and its label 380, so the text starts 10 in from the left edge, at x
    /// 770. The caret and scrolling tests rely on these sizes.
    /// </summary>
    private static InputField MakeInput(UIFixture ui, ContentType type = ContentType.Standard)
    {
        var background = ui.Image("Input", 0, 0, 400, 50);
        var text = ui.Label("Text", "", 0, 0, 380, 40, background.Transform);
        var field = background.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// Columns are the case name, content type, character limit (0 for none), initial text, keys,
    /// expected text and expected caret index. In "limit with a selection", End drops the selection
    /// made by the focus, shift+Left selects "c", x replaces it and y is refused because the three
    /// places are full, leaving "abx". In "password keeps its text" the copy puts nothing on the
    /// clipboard, so the paste adds nothing.
    /// </summary>
    public static TheoryData<string, ContentType, int, string, string[], string, int> EditCases => new()
    {
        { "typing", ContentType.Standard, 0, "", ["type:hello"], "hello", 5 },
        { "backspace", ContentType.Standard, 0, "", ["type:hello", "Backspace", "Backspace"], "hel", 3 },
        { "left then backspace", ContentType.Standard, 0, "", ["type:hello", "Left", "Left", "Backspace"], "helo", 2 },
        { "home then delete", ContentType.Standard, 0, "", ["type:hello", "Home", "Delete"], "ello", 0 },
        { "end", ContentType.Standard, 0, "", ["type:hello", "Home", "End", "type:!"], "hello!", 6 },
        { "shift selects, typing replaces", ContentType.Standard, 0, "", ["type:hello", "shift+Left", "shift+Left", "type:p"], "help", 4 },
        { "word left", ContentType.Standard, 0, "", ["type:hello world", "ctrl+Left", "type:big "], "hello big world", 10 },
        { "select all", ContentType.Standard, 0, "", ["type:hello", "ctrl+A", "type:x"], "x", 1 },
        { "cut and paste", ContentType.Standard, 0, "", ["type:abc", "ctrl+A", "ctrl+X", "type:z", "ctrl+V"], "zabc", 4 },
        { "copy and paste", ContentType.Standard, 0, "", ["type:abc", "shift+Home", "ctrl+C", "End", "ctrl+V"], "abcabc", 6 },
        { "focus selects all", ContentType.Standard, 0, "old", ["type:new"], "new", 3 },
        { "character limit", ContentType.Standard, 5, "", ["type:abcdefg"], "abcde", 5 },
        { "limit with a selection", ContentType.Standard, 3, "abc", ["End", "shift+Left", "type:xy"], "abx", 3 },
        { "integer", ContentType.IntegerNumber, 0, "", ["type:-12a3.4-"], "-1234", 5 },
        { "decimal", ContentType.DecimalNumber, 0, "", ["type:1.2.3"], "1.23", 4 },
        { "alphanumeric", ContentType.Alphanumeric, 0, "", ["type:a b_c9!"], "abc9", 4 },
        { "name", ContentType.Name, 0, "", ["type:john  o'neil"], "John O'neil", 11 },
        { "e-mail", ContentType.EmailAddress, 0, "", ["type:a@b@c..d e"], "a@bc.de", 7 },
        { "password keeps its text", ContentType.Password, 0, "", ["type:secret", "ctrl+A", "ctrl+C", "End", "ctrl+V"], "secret", 6 },
        { "Chinese", ContentType.Standard, 0, "", ["type:你好", "Left", "type:们"], "你们好", 2 },
    };

    [Theory]
    [MemberData(nameof(EditCases))]
    public void InputFieldsEditAsKeysAreTyped(string name, ContentType type, int limit, string initial, string[] keys, string text, int caret)
    {
        using var ui = new UIFixture();
        // Each case gets an empty clipboard of its own, so nothing copied in another case can be
        // pasted here.
        ui.World.AddService<IClipboard>(new MemoryClipboard());
        var field = MakeInput(ui, type);
        field.CharacterLimit = limit;
        // The text is set before the focus arrives, so it is selected as a whole and the first
        // typed character replaces it unless a key such as End moves the caret first.
        field.Text = initial;
        ui.Key(KeyCode.Tab); // the focus from the keyboard selects everything
        Assert.True(field.IsFocused, name);
        foreach (var k in keys)
            Press(ui, k);
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    /// <summary>
    /// Plays one entry of a case: "type:" enters the rest as text, anything else is a KeyCode name
    /// with an optional modifier in front of a plus sign.
    /// </summary>
    private static void Press(UIFixture ui, string key)
    {
        // Tested before the split, so a plus sign inside typed text stays text.
        if (key.StartsWith("type:", StringComparison.Ordinal))
        {
            ui.Type(key[5..]);
            return;
        }
        var parts = key.Split('+');
        // "shift+Left" splits into two parts and holds LeftShift, while "Backspace" has one part
        // and holds nothing. Any modifier other than "ctrl" counts as shift.
        var held = parts.Length == 2 ? [parts[0] == "ctrl" ? KeyCode.LeftControl : KeyCode.LeftShift] : Array.Empty<KeyCode>();
        // Parse throws on an unknown name, so a misspelt key fails its case instead of being
        // ignored.
        ui.Key(Enum.Parse<KeyCode>(parts[^1]), held);
    }

    [Fact]
    public void InputFieldsReportEditsAndTheEndOfAnEdit()
    {
        using var ui = new UIFixture();
        var field = MakeInput(ui);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        ui.Click(960, 540);
        Assert.True(field.IsFocused);
        ui.Type("a");
        ui.Type("b");
        ui.Key(KeyCode.Backspace);
        // Typing and deleting each report the whole text as it stands after the edit.
        Assert.Equal(["a", "ab", "a"], changes);
        // Enter ends the edit: it reports the final text once and gives up the focus.
        ui.Key(KeyCode.Enter);
        Assert.Equal(["a"], ends);
        Assert.False(field.IsFocused);

        // Escape puts the text back as it was when the edit began.
        ui.T.Frames(30); // each press here is a click of its own, not a double click
        ui.Click(960, 540);
        ui.Type("xyz");
        ui.Key(KeyCode.Escape);
        Assert.Equal("a", field.Text);
        // A cancelled edit still reports its end, with the restored text and not with "xyz".
        Assert.Equal(["a", "a"], ends);

        // Losing the focus ends the edit too.
        ui.T.Frames(30);
        ui.Click(960, 540);
        ui.Type("!");
        // This point is empty space well away from the field, so the press takes the focus away.
        ui.Click(10, 10);
        Assert.Equal(["a", "a", "a!"], ends);

        // A validation callback decides each character.
        field.OnValidateInput = (text, index, c) => char.IsDigit(c) ? '\0' : char.ToUpperInvariant(c);
        field.Text = "";
        ui.T.Frames(30);
        ui.Click(960, 540);
        // The callback returns a null character for the digit, which drops it, and turns the
        // letters into capitals.
        ui.Type("a1b");
        Assert.Equal("AB", field.Text);

        // Held keys repeat.
        ui.Input.Feed(InputEvent.Key(KeyCode.Backspace, true));
        ui.T.Frames(2);
        // Only the key down was fed, so the first character goes at once and the second can go
        // only by repeating while the key is held.
        Assert.Equal("A", field.Text);
        ui.T.Frames(40);
        Assert.Equal("", field.Text);
        // The release ends the repeat, so the key does not stay down in the fixture.
        ui.Input.Feed(InputEvent.Key(KeyCode.Backspace, false));
        ui.Frames();
    }

    [Fact]
    public void ThePointerPlacesTheCaretAndDragsASelection()
    {
        using var ui = new UIFixture();
        var field = MakeInput(ui);
        field.Text = "hello world";
        // The text starts at x 770 (the field's left edge 760 plus the label's margin); characters are 11 wide.
        ui.Click(770 + 6 * 11 + 2, 540);
        // The click falls 2 into the seventh character, nearer to its left edge, so the caret goes
        // to index 6, just before "world".
        Assert.Equal(6, field.CaretPosition);
        ui.T.Frames(30); // not a double click
        ui.Press(770 + 6 * 11 + 2, 540);
        // Column 11 is the end of the text, and the last move goes slightly beyond it, so the
        // selection runs from 6 to 11.
        ui.MoveTo(770 + 11 * 11, 540);
        ui.MoveTo(770 + 11 * 11 + 3, 540);
        ui.Release(770 + 11 * 11 + 3, 540);
        Assert.Equal("world", field.SelectedText);
        // The field makes the caret object itself, as the helper builds only the background and
        // the label.
        var caret = ui.World.Find("Canvas/Input/Caret")!.GetComponent<InputFieldCaret>()!;
        Assert.Equal(1, caret.Mesh.QuadCount); // the selection's highlight
    }

    [Fact]
    public void ALongLineScrollsToKeepTheCaretInViewOnlyWhileEditing()
    {
        using var ui = new UIFixture();
        var field = MakeInput(ui);
        field.Text = new string('x', 60); // 660 wide in a 380-wide text
        ui.Frames();
        var text = field.TextComponent!;
        Assert.Equal(0f, text.ScrollX);
        // 380 divided by 11 is about 34.5, so at most 35 characters can show, the last one cut
        // off.
        Assert.True(text.Mesh.GlyphCount is > 30 and <= 35, "only the characters that fit are drawn");
        ui.Key(KeyCode.Tab); // the whole text selected, the caret at its end
        ui.Key(KeyCode.End);
        // The caret at 660 sits at the right edge of the 380-wide view, so the text is shifted by
        // 280.
        Assert.Equal(660f - 380f, text.ScrollX, 2);
        ui.Key(KeyCode.Home);
        Assert.Equal(0f, text.ScrollX, 2);
        ui.Key(KeyCode.End);
        ui.Click(10, 10); // the edit ends: the start shows again
        Assert.Equal(0f, text.ScrollX);
    }

    /// <summary>
    /// Builds a view 300 high over content 1000 high that hangs from the view's top edge.
    /// AnchoredPosition.Y is therefore 0 at the top and 700 at the bottom. The twenty rows are 50
    /// apart, from 475 down to -475 around the content's centre, and fill it exactly.
    /// </summary>
    private static ScrollRect MakeScrollView(UIFixture ui, MovementType movement)
    {
        var view = ui.Image("View", 0, 0, 300, 300);
        view.GameObject.AddComponent<RectMask2D>();
        var content = ui.Rect("Content", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 1000), Vector2.Zero, view.Transform);
        for (int i = 0; i < 20; i++)
            ui.Image("Row" + i, 0, 0, 280, 45, content).RectTransform.AnchoredPosition = new Vector2(0, 475 - i * 50);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        var barBack = ui.Rect("Scrollbar", new(1, 0), new(1, 1), new(1, 0.5f), new(10, 0), Vector2.Zero, view.Transform);
        ui.Add<Image>(barBack);
        var handle = ui.Rect("Handle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, barBack);
        ui.Add<Image>(handle);
        var bar = barBack.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        // Running from bottom to top makes a bar value of 1 mean the top, in step with the
        // normalized position.
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }

    [Fact]
    public void ScrollViewsDragGlideSpringBackAndFollowTheirScrollbar()
    {
        using var ui = new UIFixture();
        var scroll = MakeScrollView(ui, MovementType.Elastic);
        var bar = scroll.VerticalScrollbar!;
        ui.Frames(2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // at the top
        Assert.Equal(1f, bar.Value, 3);
        // The handle shows the visible share: 300 of 1000.
        Assert.Equal(0.3f, bar.Size, 3);

        // Drag the content up by 200 (past the 10-pixel threshold, which the first move uses up).
        ui.Press(960, 540);
        // Ten moves of 21 bring the pointer up by 210 to the release point at 750.
        for (int i = 1; i <= 10; i++)
            ui.MoveTo(960, 540 + i * 21);
        ui.Release(960, 750);
        float afterDrag = scroll.Content!.AnchoredPosition.Y;
        // The range allows for what the first move of 21 loses to the threshold.
        Assert.InRange(afterDrag, 185, 220);
        ui.T.Frames(30);
        Assert.True(scroll.Content.AnchoredPosition.Y > afterDrag + 20, "the content glides on after the release");
        Assert.InRange(bar.Value, 0.01f, 0.8f);

        // Pulled past the top it springs back.
        scroll.VerticalNormalizedPosition = 1f;
        ui.Frames();
        ui.Press(960, 540);
        // This first move of 10 only uses up the drag threshold; the next one pulls.
        ui.MoveTo(960, 530);
        ui.MoveTo(960, 400);
        // The pointer has gone down by 140, and beyond the end the content must follow by less
        // than that.
        float pulled = scroll.Content.AnchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -140, $"rubber-banded pull, got {pulled}");
        ui.Release(960, 400);
        ui.T.Frames(60);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 0);

        // The wheel and the scrollbar move it.
        ui.MoveTo(960, 540);
        // The pointer is over the view again. Two wheel steps down move the content by 60, so 30
        // for each step.
        ui.Input.Feed(InputEvent.Wheel(new Vector2(0, -2)));
        ui.Frames(2);
        Assert.Equal(60f, scroll.Content.AnchoredPosition.Y, 1);
        // Setting the bar moves the content at once, with no frame in between, to its lowest
        // position of 1000 - 300 = 700.
        bar.Value = 0f;
        Assert.Equal(700f, scroll.Content.AnchoredPosition.Y, 1);

        // A clamped view stops at its ends.
        var clamped = MakeScrollView(ui, MovementType.Clamped);
        // Both views lie in the same place, so the new one must come last to be on top and receive
        // the wheel from the pointer resting there.
        clamped.Transform.SetAsLastSibling();
        ui.Frames();
        ui.Input.Feed(InputEvent.Wheel(new Vector2(0, 5)));
        ui.Frames(2);
        // The view is already at its top, so a wheel turn upwards has nowhere to go and, unlike
        // the elastic view, it does not overshoot.
        Assert.Equal(0f, clamped.Content!.AnchoredPosition.Y, 3);
    }
}
