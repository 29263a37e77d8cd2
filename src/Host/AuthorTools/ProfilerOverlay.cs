using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.UI;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.AuthorTools;

/// <summary>
/// The profiler overlay, toggled with F3: frame time, the frame's work (from the input step to the end of
/// the frame, drawing included), the scripts' time in each beat and the host's time (the work less the
/// beats: components, callbacks, physics, drawing), draw calls, bytes allocated per frame, and the
/// slowest beat listeners by name (timed by the beat events while the overlay is shown). Figures are
/// averages over half a second, when the text is written again; hidden, it costs two clock reads a frame
/// and allocates nothing.
/// </summary>
public sealed class ProfilerOverlay : Behaviour
{
    public const int SortingOrder = 30001;
    public const double RefreshSeconds = 0.5;
    public const int ListenerRows = 5;

    private static readonly Color s_panel = new(0.02f, 0.03f, 0.06f, 0.78f);
    private static readonly Color s_textColor = new(0.85f, 1f, 0.85f);

    private Canvas _canvas = null!;
    private Text _text = null!;
    private Action _frameStart = null!;
    private Action _frameEnd = null!;
    private readonly StringBuilder _builder = new(512);

    private long _startTicks;
    private long _lastStartTicks;
    private long _allocatedAtStart;
    private long _lastAllocatedAtStart;

    // Sums over the frames since the text was last written.
    private int _frames;
    private double _frameMs;
    private double _workMs;
    private long _allocated;
    private long _drawCalls;
    private readonly double[] _beatMs = new double[3];
    private readonly double[] _beatTotals = new double[3];
    private double _windowStart;
    private LuaState? _timedState;
    private LuaFunction? _take;

    /// <summary>The renderer's draw calls of the last frame, when the backend has a renderer; set by the game.</summary>
    public Func<int>? DrawCalls { get; set; }

    public bool IsShown { get; private set; }

    /// <summary>The text on screen (for tests and the log).</summary>
    public string Text => _text.Value;

    protected override void Awake()
    {
        _canvas = OverlayCanvas.Make("ProfilerOverlay", SortingOrder);
        var panel = OverlayCanvas.Rect(_canvas.Transform, "Panel", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(450f, 210f), new Vector2(-12f, -12f));
        var image = panel.GameObject.AddComponent<Image>();
        image.Color = s_panel;
        image.RaycastTarget = false;
        var inner = OverlayCanvas.Rect(panel, "Figures", Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-24f, -20f), Vector2.Zero);
        _text = OverlayCanvas.Label(inner, 16, s_textColor);
        _canvas.GameObject.SetActive(false);
        _frameStart = OnFrameStart;
        _frameEnd = OnFrameEnd;
        var schedule = GameObject.World.Schedule;
        schedule.Add(FrameStep.Input, _frameStart);
        schedule.Add(FrameStep.EndOfFrame, _frameEnd);
    }

    protected override void OnDestroy()
    {
        var schedule = GameObject.World.Schedule;
        schedule.Remove(FrameStep.Input, _frameStart);
        schedule.Remove(FrameStep.EndOfFrame, _frameEnd);
        StopListenerTiming();
        if (IsAlive(_canvas))
            Destroy(_canvas.GameObject);
    }

    private void OnFrameStart()
    {
        _lastStartTicks = _startTicks;
        _lastAllocatedAtStart = _allocatedAtStart;
        _startTicks = Stopwatch.GetTimestamp();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        if (IsShown && _lastStartTicks != 0)
        {
            // The whole loop from the last frame's start: the frame's time and everything it allocated.
            _frameMs += Stopwatch.GetElapsedTime(_lastStartTicks, _startTicks).TotalMilliseconds;
            _allocated += _allocatedAtStart - _lastAllocatedAtStart;
        }
    }

    private void OnFrameEnd()
    {
        if (!IsShown)
            return;
        _frames++;
        _workMs += Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds;
        _drawCalls += DrawCalls?.Invoke() ?? 0;
        if (State() is { } state)
        {
            for (int i = 0; i < 3; i++)
            {
                double total = state.Profiler.BeatTotalMilliseconds((ScriptBeat)i);
                _beatMs[i] += total - _beatTotals[i];
                _beatTotals[i] = total;
            }
        }
    }

    protected override void Update()
    {
        var world = GameObject.World;
        if (InputSystem.Of(world).GetKeyDown(KeyCode.F3))
            Toggle();
        if (!IsShown)
            return;
        OverlayCanvas.FitTo(_canvas, world.Screen.Width, world.Screen.Height);
        double now = Time.UnscaledTotalTime;
        if (now - _windowStart >= RefreshSeconds && _frames > 0)
            Write(now);
    }

    public void Toggle()
    {
        if (IsShown)
            Hide();
        else
            Show();
    }

    public void Show()
    {
        if (IsShown)
            return;
        IsShown = true;
        ResetWindow(Time.UnscaledTotalTime);
        _text.Value = "profiler: measuring…";
        StartListenerTiming();
        _canvas.GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (!IsShown)
            return;
        IsShown = false;
        StopListenerTiming();
        _canvas.GameObject.SetActive(false);
    }

    private LuaState? State() => ScriptHostSlot.Of(GameObject.World).Host?.State is { IsDisposed: false } s ? s : null;

    private void ResetWindow(double now)
    {
        _windowStart = now;
        _frames = 0;
        _frameMs = _workMs = 0;
        _allocated = _drawCalls = 0;
        Array.Clear(_beatMs);
        if (State() is { } state)
        {
            for (int i = 0; i < 3; i++)
                _beatTotals[i] = state.Profiler.BeatTotalMilliseconds((ScriptBeat)i);
        }
    }

    private void Write(double now)
    {
        int n = _frames;
        double beats = _beatMs[0] + _beatMs[1] + _beatMs[2];
        var b = _builder.Clear();
        var c = CultureInfo.InvariantCulture;
        double frame = _frameMs / Math.Max(1, n);
        b.Append(c, $"Profiler (F3)   {n} frames, {frame:0.00} ms a frame ({(frame > 0 ? 1000 / frame : 0):0} fps)\n");
        b.Append(c, $"work      {_workMs / n:0.00} ms   host {(_workMs - beats) / n:0.00} ms   scripts {beats / n:0.00} ms\n");
        b.Append(c, $"beats     Update {_beatMs[0] / n:0.000}   Late {_beatMs[1] / n:0.000}   Fixed {_beatMs[2] / n:0.000} ms\n");
        b.Append(c, $"draw calls {(double)_drawCalls / n:0}   allocated {(double)_allocated / n:0} B a frame\n");
        b.Append("slowest listeners, ms a frame:\n");
        var listeners = TakeListeners(n);
        b.Append(listeners.Length == 0 ? "  (no beat listener ran)" : listeners);
        _text.Value = b.ToString();
        ResetWindow(now);
    }

    private string TakeListeners(int frames)
    {
        if (_take is null || _timedState is not { IsDisposed: false })
            return "";
        try
        {
            return _take.CallResult<string>(ListenerRows, frames) ?? "";
        }
        catch (LuaScriptException e)
        {
            Log.Warning($"Profiler: the listener timing failed: {e.Message}");
            return "";
        }
    }

    private void StartListenerTiming()
    {
        var state = State();
        if (state is null)
            return;
        try
        {
            state.DoString("BeatTiming.Start(LuaProfiler.Clock)", "=profiler");
            _take = state.DoStringResults("return BeatTiming.Take", "=profiler")[0] as LuaFunction;
            _timedState = state;
        }
        catch (LuaScriptException e)
        {
            // A script may have replaced the globals; the overlay then shows the beats without listeners.
            Log.Warning($"Profiler: no listener timing: {e.Message}");
        }
    }

    private void StopListenerTiming()
    {
        if (_timedState is { IsDisposed: false } state)
        {
            try
            {
                state.DoString("BeatTiming.Stop()", "=profiler");
            }
            catch (LuaScriptException e)
            {
                Log.Warning($"Profiler: {e.Message}");
            }
            _take?.Dispose();
        }
        _take = null;
        _timedState = null;
    }
}
