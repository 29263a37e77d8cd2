/*
 * Keeps a chosen index into a list of options, mirrors that option in a caption, and builds a
 * pop-up list from scratch at each opening. Show hangs two objects on the root canvas, a full-size
 * transparent blocker and the list above it, and moves the focus to the chosen entry. An entry's
 * toggle leads to OnItemChosen, which sets the value and then calls Hide; a click on the blocker,
 * Escape and disabling the control also end in Hide. Hide destroys both objects, so nothing of the
 * list is kept between openings. Value changes pass through Set, which decides whether listeners
 * hear of them.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>One entry of a dropdown: a text and, optionally, a sprite.</summary>
public sealed class OptionData
{
    public OptionData()
    {
    }

    public OptionData(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = "";

    public Sprite? Image { get; set; }
}

/// <summary>
/// A control that shows the chosen option in its caption and, when clicked (or on Enter), opens a list of
/// its options over everything else, below it (above, when there is no room below), scrolling when
/// long. A click on an option chooses it and closes the list; a click anywhere else, or Escape, closes
/// it. Each change of the chosen index (from 0) is reported through <see cref="OnValueChanged"/>.
/// Options can be added at run time. The list is built from the style settings below.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Sorting order of the open list's canvas; the blocker takes one less, so it covers the rest
    /// of the UI below that order but not the list.
    /// </summary>
    private const int kListSortingOrder = 30000;

    /// <summary>
    /// The index as last stored. It can lie past the end once Options has shrunk, so read it
    /// through Value, which clamps: 5 stored with 3 options left reads as 2.
    /// </summary>
    private int _value;
    /// <summary>
    /// The list and its blocker are made together in Show and dropped together in Hide; both are
    /// null while closed.
    /// </summary>
    private GameObject? _list;
    private GameObject? _blocker;
    /// <summary>
    /// Toggles of the open list, in the order of Options, so that Show can find the chosen one by
    /// index. Empty while the list is closed.
    /// </summary>
    private readonly List<Toggle> _items = new();

    /// <summary>
    /// Editing this list directly neither updates the caption nor an open list. Call
    /// RefreshShownValue afterwards; entries of the list appear at the next opening.
    /// </summary>
    public List<OptionData> Options { get; set; } = new();

    public IntEvent OnValueChanged { get; set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Shows the chosen option's sprite (hidden when it has none).</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one entry of the list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    /// <summary>The list grows up to this height, then scrolls.</summary>
    public float MaxListHeight { get; set; } = 240f;

    public Color ListColor { get; set; } = new(0.12f, 0.13f, 0.2f, 0.97f);

    public Sprite? ListSprite { get; set; }

    public Color ItemColor { get; set; } = new(1f, 1f, 1f, 0f);

    public Color ItemHighlightColor { get; set; } = new(0.45f, 0.6f, 1f, 0.45f);

    public Color ItemTextColor { get; set; } = Color.White;

    public Color CheckColor { get; set; } = new(1f, 0.85f, 0.4f);

    /// <summary>Size of the entries' text; 0 takes the caption's.</summary>
    public int ItemFontSize { get; set; }

    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The chosen option, from 0 (-1 only when there are no options).</summary>
    public int Value
    {
        get => Options.Count == 0 ? -1 : Math.Clamp(_value, 0, Options.Count - 1);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // With no options any value is stored as 0, so fill Options before setting Value.
        // Otherwise out-of-range values are clamped: 7 with 3 options becomes 2.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value && Options.Count > 0)
        {
            // The index is the same, but the option's text or sprite may have changed, so the
            // caption is still refreshed. Listeners are not called.
            RefreshShownValue();
            return;
        }
        // The index and caption are updated before the event fires, so listeners that read them
        // see the new state.
        _value = v;
        RefreshShownValue();
        if (notify && Options.Count > 0)
            OnValueChanged.Invoke(v);
    }

    public void AddOptions(List<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A null string becomes an empty entry rather than a missing one.
        foreach (var o in options)
            Options.Add(new OptionData(o ?? ""));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Back to the first option for when new ones are added. No event fires, although Value now
        // reads -1.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option into the caption.</summary>
    public void RefreshShownValue()
    {
        // Value is clamped to the list, so the lookup stays in range whatever index is stored.
        var option = Options.Count > 0 ? Options[Value] : null;
        if (CaptionText is not null)
            CaptionText.Value = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            // Without a sprite the image is disabled, rather than left to draw a plain rectangle.
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
            Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing happens when it is open, or the control takes no input).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Options.Count == 0)
            return;
        // The list hangs on the root canvas, not on the dropdown, so that masks between the two
        // don't clip it.
        var root = (InCanvas ?? GetComponentInParent<Canvas>())?.RootCanvas;
        if (root is null)
            return;
        _blocker = MakeBlocker(root);
        _list = MakeList(root);
        // MakeList has just filled the toggles. Focusing the chosen one lets the keys act on the
        // list from there.
        var chosen = _items.Count > Value && Value >= 0 ? _items[Value] : null;
        chosen?.Select();
    }

    /// <summary>Closes the list and gives the focus back to the dropdown.</summary>
    public void Hide()
    {
        if (_list is not null)
        {
            // Switched off before being destroyed, so the list is inactive at once, whenever the
            // destruction takes effect.
            _list.SetActive(false);
            EngineObject.Destroy(_list);
        }
        if (_blocker is not null)
        {
            _blocker.SetActive(false);
            EngineObject.Destroy(_blocker);
        }
        // Read before the fields are cleared. Hide also runs on a closed dropdown (Escape,
        // disabling), and then it must not pull the focus to itself.
        bool wasOpen = _list is not null;
        _list = null;
        _blocker = null;
        _items.Clear();
        if (wasOpen && IsActiveAndEnabled)
            Select();
    }

    private void OnItemChosen(int index)
    {
        // Listeners run here while the list is still open. If one of them disables the dropdown,
        // Hide has already run by the next line, and the second call finds nothing to do.
        Value = index;
        Hide();
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        // The cast relies on the object having been made with rectTransform: true.
        return (RectTransform)go.Transform;
    }

    private static void Stretch(RectTransform rt, float inset = 0f)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors on the parent's corners, the size is an offset from the parent's size.
        // An inset of 4 gives -8, so a 300 by 248 parent holds a 292 by 240 child, centred.
        rt.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        rt.AnchoredPosition = Vector2.Zero;
    }

    private GameObject MakeBlocker(Canvas root)
    {
        var rt = Child("Blocker", root.Transform);
        Stretch(rt);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = kListSortingOrder - 1;
        // Invisible, but a graphic is needed for the pointer to hit; it catches the clicks outside
        // the list.
        rt.GameObject.AddComponent<Image>().Color = Color.Clear;
        var button = rt.GameObject.AddComponent<Button>();
        // Keeps the arrow keys and Tab from landing on the invisible button.
        button.Navigation = NavigationMode.None;
        button.Transition = Transition.None;
        button.OnClick.AddListener(Hide);
        return rt.GameObject;
    }

    private GameObject MakeList(Canvas root)
    {
        var list = Child("Dropdown List", root.Transform);
        var canvas = list.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = kListSortingOrder;
        var background = list.GameObject.AddComponent<Image>();
        background.Color = ListColor;
        if (ListSprite is not null)
        {
            background.Sprite = ListSprite;
            background.ImageType = ImageType.Sliced;
        }

        // Place it under the dropdown, in the root canvas's units; above it when it would leave the canvas.
        const float kPadding = 4f;
        float contentHeight = Options.Count * ItemHeight;
        // Padding is added after the limit. With the defaults, 3 options give 120 + 8 = 128, and
        // 10 options give 240 + 8 = 248.
        float height = MathF.Min(contentHeight, MaxListHeight) + 2f * kPadding;
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        var rootRect = root.RectTransform;
        var toRoot = rootRect.WorldToLocalMatrix;
        // Corner 0 is the bottom left and corner 2 the top right. Taking them into the root's
        // space gives the list the dropdown's width in canvas units, whatever scaling lies
        // between.
        var bottomLeft = Vector3.Transform(corners[0], toRoot);
        var topRight = Vector3.Transform(corners[2], toRoot);
        list.AnchorMin = new Vector2(0.5f, 0.5f);
        list.AnchorMax = new Vector2(0.5f, 0.5f);
        list.SizeDelta = new Vector2(topRight.X - bottomLeft.X, height);
        // With the dropdown's bottom at -100, a height of 248 and the canvas's bottom at -540, the
        // list would end at -348 and goes below. From -400 it would end at -648, so it goes above.
        bool below = bottomLeft.Y - height >= rootRect.RectMin.Y;
        // The pivot is the edge that touches the dropdown: the list's top when it hangs below, its
        // bottom when it stands above.
        list.Pivot = new Vector2(0.5f, below ? 1f : 0f);
        list.AnchoredPosition = new Vector2((bottomLeft.X + topRight.X) * 0.5f, below ? bottomLeft.Y : topRight.Y);

        var viewport = Child("Viewport", list);
        Stretch(viewport, kPadding);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Child("Content", viewport);
        // Anchored to the viewport's top with its pivot there too, so a positive y moves the
        // content up and shows later entries.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, contentHeight);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = ItemHeight;

        // The entries' own size first, then the caption's, and 24 when there is no caption.
        int fontSize = ItemFontSize > 0 ? ItemFontSize : CaptionText?.FontSize ?? 24;
        _items.Clear();
        for (int i = 0; i < Options.Count; i++)
            _items.Add(MakeItem(content, i, fontSize));

        if (contentHeight > MaxListHeight)
        {
            var bar = Child("Scrollbar", list);
            bar.AnchorMin = new Vector2(1f, 0f);
            bar.AnchorMax = new Vector2(1f, 1f);
            bar.Pivot = new Vector2(1f, 0.5f);
            bar.SizeDelta = new Vector2(12f, -2f * kPadding);
            bar.AnchoredPosition = new Vector2(-2f, 0f);
            bar.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.08f);
            var area = Child("Sliding Area", bar);
            Stretch(area);
            var handle = Child("Handle", area);
            handle.SizeDelta = Vector2.Zero;
            var handleImage = handle.GameObject.AddComponent<Image>();
            handleImage.Color = new Color(1f, 1f, 1f, 0.45f);
            var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
            scrollbar.Direction = SliderDirection.BottomToTop;
            scrollbar.HandleRect = handle;
            scrollbar.TargetGraphic = handleImage;
            scrollbar.Navigation = NavigationMode.None;
            scroll.VerticalScrollbar = scrollbar;
            // Replaces the even inset set above. Being 22 narrower and shifted by -7 leaves 4 on
            // the left and 18 on the right, where the 12 wide bar stands 2 from the edge with a
            // gap of 4.
            viewport.SizeDelta = new Vector2(-2f * kPadding - 14f, -2f * kPadding);
            viewport.AnchoredPosition = new Vector2(-7f, 0f);
            // Bring the chosen option into view.
            float top = Value * ItemHeight;
            float room = MaxListHeight;
            float scrollable = contentHeight - room;
            // Centres the chosen entry, within the scrolling range. With 10 options of 40, index 5
            // gives 200 - 100 = 100; index 0 gives -100, clamped to 0; index 9 gives 260, clamped
            // to 160.
            float y = Math.Clamp(top - (room - ItemHeight) * 0.5f, 0f, scrollable);
            content.AnchoredPosition = new Vector2(0f, y);
        }
        return list.GameObject;
    }

    private Toggle MakeItem(RectTransform content, int index, int fontSize)
    {
        var option = Options[index];
        var item = Child("Item " + index, content);
        item.AnchorMin = new Vector2(0f, 1f);
        item.AnchorMax = new Vector2(1f, 1f);
        item.Pivot = new Vector2(0.5f, 1f);
        item.SizeDelta = new Vector2(0f, ItemHeight);
        // Rows are stacked down from the content's top: index 3 at height 40 sits at -120.
        item.AnchoredPosition = new Vector2(0f, -index * ItemHeight);
        var background = item.GameObject.AddComponent<Image>();
        background.Color = Color.White;

        var check = Child("Item Checkmark", item);
        check.AnchorMin = new Vector2(0f, 0.5f);
        check.AnchorMax = new Vector2(0f, 0.5f);
        check.SizeDelta = new Vector2(ItemHeight * 0.3f, ItemHeight * 0.3f);
        check.AnchoredPosition = new Vector2(ItemHeight * 0.4f, 0f);
        var checkImage = check.GameObject.AddComponent<Image>();
        checkImage.Color = CheckColor;
        // The mark, icon and label ignore the pointer, so the row's background takes the hits.
        checkImage.RaycastTarget = false;

        // Where the text starts, past the check mark; an icon pushes it on by the same amount. At
        // height 40 that is 32 without an icon and 64 with one.
        float textLeft = ItemHeight * 0.8f;
        if (option.Image is not null)
        {
            var icon = Child("Item Image", item);
            icon.AnchorMin = new Vector2(0f, 0.5f);
            icon.AnchorMax = new Vector2(0f, 0.5f);
            icon.Pivot = new Vector2(0f, 0.5f);
            icon.SizeDelta = new Vector2(ItemHeight * 0.7f, ItemHeight * 0.7f);
            icon.AnchoredPosition = new Vector2(textLeft, 0f);
            var image = icon.GameObject.AddComponent<Image>();
            image.Sprite = option.Image;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            textLeft += ItemHeight * 0.8f;
        }
        var label = Child("Item Label", item);
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.Pivot = new Vector2(0.5f, 0.5f);
        // Together with the position below, this puts the left edge at textLeft and leaves 8 on
        // the right. For 32, the width shrinks by 40 and the centre moves by 12: 20 + 12 = 32 on
        // the left, 20 - 12 = 8 on the right.
        label.SizeDelta = new Vector2(-textLeft - 8f, 0f);
        label.AnchoredPosition = new Vector2((textLeft - 8f) * 0.5f, 0f);
        var text = label.GameObject.AddComponent<Text>();
        text.Font = CaptionText?.Font;
        text.FontSize = fontSize;
        text.Color = ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        text.Value = option.Text;

        var toggle = item.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = checkImage;
        toggle.ToggleTransition = ToggleTransition.None;
        toggle.Colors = new ColorBlock
        {
            NormalColor = ItemColor,
            HighlightedColor = ItemHighlightColor,
            PressedColor = ItemHighlightColor * 1.2f,
            SelectedColor = ItemHighlightColor,
            DisabledColor = ItemColor,
            FadeDuration = 0.05f,
        };
        // Set silently and before the listener is added, so that building the list doesn't count
        // as a choice.
        toggle.SetIsOnWithoutNotify(index == Value);
        checkImage.CrossFadeAlpha(index == Value ? 1f : 0f, 0f, true);
        // The toggle's new state is ignored: clicking the entry that is already on turns it off,
        // but still counts as choosing it. Set then finds the same index and the list just closes.
        toggle.OnValueChanged.AddListener(_ => OnItemChosen(index));
        item.GameObject.AddComponent<DropdownItem>().Owner = this;
        return toggle;
    }

    protected internal override void OnDisable()
    {
        // The list is not below the dropdown in the hierarchy, so it would stay on screen if it
        // were not closed here.
        Hide();
        base.OnDisable();
    }

    protected internal override void Start()
    {
        // Brings the stored index into the range of the options present by now, without telling
        // listeners.
        Set(_value, false);
        RefreshShownValue();
    }
}

/// <summary>An entry of an open dropdown list: Escape on it closes the list.</summary>
public sealed class DropdownItem : UIBehaviour, ICancelHandler
{
    public Dropdown? Owner { get; set; }

    /// <summary>
    /// While the list is open the focus is on an entry, and the event system sends Escape to the
    /// focused object alone, so the entry has to pass it on to the dropdown.
    /// </summary>
    public void OnCancel(BaseEventData eventData) => Owner?.Hide();
}
