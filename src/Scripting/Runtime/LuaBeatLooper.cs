using System.Diagnostics;
using Moonfold.Engine.Core;


namespace Moonfold.Scripting;

/// <summary>
/// Fires the scripts' beat events: "UpdateBeat" once per frame, "LateUpdateBeat" after every component's
/// update, "FixedUpdateBeat" once per physics step. In its first frame it fetches the three tables; a
/// missing one is an error ("Lua table {0} not exists") after which the looper removes itself. Script
/// errors in a beat are logged with their Lua tracebacks, every failing listener's in order, and an error
/// that repeats every frame at most once per second with its count (<see cref="ScriptErrorReporter"/>);
/// the next beat fires as usual.
/// </summary>
public sealed class LuaBeatLooper : Behaviour
{
    private static readonly string[] s_tableNames = ["UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat"];

    private LuaTable? _update;
    private LuaTable? _lateUpdate;
    private LuaTable? _fixedUpdate;
    private readonly ScriptErrorReporter _errors = new();

    /// <summary>The state whose beats this looper fires; set right after adding the component.</summary>
    public LuaState? State { get; set; }

    public bool HasBeats => _update is not null;

    protected override void Start()
    {
        if (State is null || State.IsDisposed)
        {
            Destroy(this);
            throw new InvalidOperationException("LuaBeatLooper has no Lua state");
        }
        var tables = new LuaTable?[3];
        for (var i = 0; i < s_tableNames.Length; i++)
        {
            tables[i] = State.GetTable(s_tableNames[i]);
            if (tables[i] is null)
            {
                foreach (var t in tables)
                    t?.Dispose();
                Destroy(this);
                throw new LuaScriptException(string.Format("Lua table {0} not exists", s_tableNames[i]));
            }
        }
        (_update, _lateUpdate, _fixedUpdate) = (tables[0], tables[1], tables[2]);
    }

    protected override void Update()
    {
        if (_update is null || State is null || State.IsDisposed)
            return;
        State.Profiler.NextFrame();
        State.SetFrameTimes(Time.DeltaTime, Time.UnscaledDeltaTime);
        Fire(_update, "UpdateBeat", ScriptBeat.Update);
    }

    protected override void LateUpdate()
    {
        if (_lateUpdate is null || State is null || State.IsDisposed)
            return;
        Fire(_lateUpdate, "LateUpdateBeat", ScriptBeat.LateUpdate);
    }

    protected override void FixedUpdate()
    {
        if (_fixedUpdate is null || State is null || State.IsDisposed)
            return;
        State.SetFixedTime(Time.FixedDeltaTime);
        Fire(_fixedUpdate, "FixedUpdateBeat", ScriptBeat.FixedUpdate);
    }

    // A script error is the script's and is logged in its terms; anything else is a host fault and is
    // thrown for the engine to log with its stack.
    private void Fire(LuaTable beat, string name, ScriptBeat kind)
    {
        var state = State!;
        long start = Stopwatch.GetTimestamp();
        try
        {
            state.FireEvent(beat);
        }
        catch (LuaScriptException e)
        {
            _errors.Report(state.Log, name, e, Time.UnscaledTotalTime);
        }
        finally
        {
            state.Profiler.AddBeatTime(kind, Stopwatch.GetTimestamp() - start);
        }
    }

    protected override void OnDestroy()
    {
        if (State is not null)
            _errors.Flush(State.Log);
        // the tables' references go back to the state now, on the main thread
        if (State is { IsDisposed: false })
        {
            _update?.Dispose();
            _lateUpdate?.Dispose();
            _fixedUpdate?.Dispose();
        }
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
