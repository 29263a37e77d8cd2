using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.UI;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Host.AuthorTools;

/// <summary>
/// Shows a script error over the game until it is dismissed (Enter, or a click anywhere on it): what
/// failed, the message, the chunk and line, and the Lua traceback. It follows the world's log, so it shows
/// what the log got: every error line with a Lua traceback (an error that escaped a beat, a callback or a
/// scene-loaded handler), and the error that halted the script host's start-up. Later errors while one is
/// shown are counted on it; the first is usually the cause. Reload failures come in through
/// <see cref="Show"/>.
/// </summary>
public sealed class ErrorScreen : Behaviour
{
    public const int SortingOrder = 30000;
    public const string DismissHint = "Enter or click: dismiss";
    public const string HaltTitle = "The start-up halted";

    private static readonly Color s_backdrop = new(0.06f, 0.03f, 0.05f, 0.86f);
    private static readonly Color s_titleColor = new(1f, 0.42f, 0.38f);
    private static readonly Color s_messageColor = new(1f, 1f, 1f);
    private static readonly Color s_locationColor = new(1f, 0.8f, 0.35f);
    private static readonly Color s_traceColor = new(0.78f, 0.8f, 0.86f);
    private static readonly Color s_hintColor = new(0.6f, 0.62f, 0.68f);

    // Canvas units from the top: the message's top and most height; the hint's band at the bottom.
    private const float kMessageTop = -80f;
    private const float kMessageMaxHeight = 160f;
    private const float kHintBand = 70f;

    private Canvas _canvas = null!;
    private float _placedHeight = -1f;
    private Text _title = null!;
    private Text _message = null!;
    private Text _location = null!;
    private Text _traceback = null!;
    private Text _hint = null!;
    private string? _pending;
    private string? _lastError;
    private bool _haltSeen;
    private int _moreErrors;

    // Errors dismissed once, by their place (message and traceback, without the repeat count): a beat
    // error that repeats every frame is logged again each second, and must not come back each second.
    private readonly HashSet<string> _dismissed = new(StringComparer.Ordinal);

    /// <summary>The error shown, or null when the screen is hidden.</summary>
    public ScriptErrorReport? Current { get; private set; }

    public bool IsShown => Current is not null;

    /// <summary>The line at the bottom: how to dismiss, errors counted since, the log's path.</summary>
    public string Hint => _hint.Value;

    /// <summary>Whether the script host's start-up halted on an error (or a missing entry function).</summary>
    public bool StartupHalted => _haltSeen || ScriptHostSlot.Of(GameObject.World).Host is { HostState: HostState.Halted };

    protected override void Awake()
    {
        _canvas = OverlayCanvas.Make("ErrorScreen", SortingOrder);
        var root = _canvas.Transform;
        var backdrop = OverlayCanvas.Rect(root, "Backdrop", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        backdrop.GameObject.AddComponent<Image>().Color = s_backdrop;
        backdrop.GameObject.AddComponent<ErrorScreenClick>().Screen = this;
        Vector2 top = new(0f, 1f), topRight = new(1f, 1f), pivotTop = new(0.5f, 1f);
        _title = OverlayCanvas.Label(OverlayCanvas.Rect(backdrop, "Title", top, topRight, pivotTop, new Vector2(-80f, 44f), new Vector2(0f, -28f)), 30, s_titleColor);
        _message = OverlayCanvas.Label(OverlayCanvas.Rect(backdrop, "Message", top, topRight, pivotTop, new Vector2(-80f, kMessageMaxHeight), new Vector2(0f, kMessageTop)), 24, s_messageColor);
        _location = OverlayCanvas.Label(OverlayCanvas.Rect(backdrop, "Location", top, topRight, pivotTop, new Vector2(-80f, 32f), Vector2.Zero), 22, s_locationColor);
        _traceback = OverlayCanvas.Label(OverlayCanvas.Rect(backdrop, "Traceback", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero), 20, s_traceColor);
        PlaceBelowMessage(kMessageMaxHeight);
        _hint = OverlayCanvas.Label(OverlayCanvas.Rect(backdrop, "Hint", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-80f, 34f), new Vector2(0f, 22f)), 18, s_hintColor);
        _canvas.GameObject.SetActive(false);
        GameObject.World.Log.MessageLogged += OnLogged;
    }

    protected override void OnDestroy()
    {
        GameObject.World.Log.MessageLogged -= OnLogged;
        if (IsAlive(_canvas))
            Destroy(_canvas.GameObject);
    }

    // The log's lines come during the frame, often from inside a script's call: they are taken in here
    // and shown at the next update.
    private void OnLogged(LogLevel level, string message)
    {
        if (level != LogLevel.Error)
            return;
        _lastError = message;
        if (ScriptErrorReport.HasTraceback(message) && message != Current?.LogText && !_dismissed.Contains(ScriptErrorReport.PlaceOf(message)))
            _pending ??= message;
    }

    protected override void Update()
    {
        var world = GameObject.World;
        if (!_haltSeen && ScriptHostSlot.Of(world).Host is { HostState: HostState.Halted })
        {
            _haltSeen = true;
            // The error that halted it is the last one logged (a missing "Main" has no traceback).
            var cause = _pending ?? _lastError ?? "the start-up ended early";
            _pending = null;
            // The halt is the news, whatever else is shown.
            Display(HaltTitle, cause);
        }
        else if (_pending is { } pending)
        {
            _pending = null;
            Show("Script error", pending);
        }
        if (!IsShown)
            return;
        OverlayCanvas.FitTo(_canvas, world.Screen.Width, world.Screen.Height);
        // The location and traceback follow the message's height as it wraps at this window's width.
        PlaceBelowMessage(Math.Clamp(_message.PreferredHeight, 30f, kMessageMaxHeight));
        var input = InputSystem.Of(world);
        if (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KeypadEnter))
            Dismiss();
    }

    /// <summary>
    /// Shows <paramref name="logText"/> (a log line: message, then the traceback) under <paramref name="title"/>;
    /// while another error is shown, it is counted on that one instead. Show it before logging the same text,
    /// so the log's copy is not counted as a second error.
    /// </summary>
    public void Show(string title, string logText)
    {
        if (IsShown && Current!.LogText != logText)
        {
            _moreErrors++;
            _hint.Value = $"{_moreErrors} more error{(_moreErrors == 1 ? "" : "s")} since, in the log · {DismissHint}{LogHint()}";
            return;
        }
        Display(title, logText);
    }

    private void Display(string title, string logText)
    {
        var report = ScriptErrorReport.Parse(title, logText);
        Current = report;
        _moreErrors = 0;
        _title.Value = report.Title;
        _message.Value = report.Message;
        _location.Value = report.Location ?? "";
        var own = report.ScriptFrames;
        _traceback.Value = own.Count == 0 ? "" : ScriptErrorReport.TracebackHeader + "\n" + string.Join("\n", own);
        _hint.Value = DismissHint + LogHint();
        var world = GameObject.World;
        OverlayCanvas.FitTo(_canvas, world.Screen.Width, world.Screen.Height);
        _canvas.GameObject.SetActive(true);
    }

    private void PlaceBelowMessage(float messageHeight)
    {
        if (messageHeight == _placedHeight)
            return;
        _placedHeight = messageHeight;
        float locationTop = kMessageTop - messageHeight - 14f;
        _location.RectTransform.AnchoredPosition = new Vector2(0f, locationTop);
        // The traceback takes what is left between the location and the hint.
        float traceTop = -locationTop + 44f;
        var trace = _traceback.RectTransform;
        trace.SizeDelta = new Vector2(-80f, -(traceTop + kHintBand));
        trace.AnchoredPosition = new Vector2(0f, (kHintBand - traceTop) / 2f);
    }

    private string LogHint() => GameObject.World.Log.FilePath is { } path ? " · log: " + path : "";

    public void Dismiss()
    {
        if (Current is { } shown)
            _dismissed.Add(ScriptErrorReport.PlaceOf(shown.LogText));
        Current = null;
        _moreErrors = 0;
        _canvas.GameObject.SetActive(false);
    }
}

/// <summary>The error screen's backdrop: a click on it dismisses the screen (and reaches nothing below).</summary>
public sealed class ErrorScreenClick : Behaviour, IPointerClickHandler
{
    public ErrorScreen? Screen { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Screen?.Dismiss();
}
