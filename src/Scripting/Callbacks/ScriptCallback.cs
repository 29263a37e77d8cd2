using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

/// <summary>
/// A script function, optionally with a self table that goes first, behind a host delegate. Each
/// invocation is one protected call; a script error is thrown from it as a <see cref="LuaScriptException"/>.
/// The delegate made from it owns it; <see cref="Dispose"/> (or the delegate's collection) releases the
/// function and table references.
/// </summary>
public sealed class ScriptCallback : IDisposable
{
    public ScriptCallback(LuaFunction function, LuaTable? self = null)
    {
        Function = function ?? throw new ArgumentNullException(nameof(function));
        Self = self;
    }

    public LuaFunction Function { get; }
    public LuaTable? Self { get; }

    private LuaState State => Function.State;

    private nint Begin(int extra)
    {
        var l = State.Live;
        State.DrainReleases();
        if (extra > 0 && LuaApi.lua_checkstack(l, extra) == 0)
            throw new LuaScriptException("stack overflow");
        Function.Push(l);
        Self?.Push(l);
        return l;
    }

    // For calls without results: the error handler goes below the function.
    private nint BeginNoResults(int extra)
    {
        var l = State.Live;
        ObjectDisposedException.ThrowIf(Function.IsDisposed || Self?.IsDisposed == true, this);
        State.DrainReleases();
        if (extra > 0 && LuaApi.lua_checkstack(l, extra) == 0)
            throw new LuaScriptException("stack overflow");
        State.PushErrorHandler(l);
        Function.Push(l);
        Self?.Push(l);
        return l;
    }

    private int SelfCount => Self is null ? 0 : 1;

    public void Invoke()
    {
        var l = BeginNoResults(0);
        State.CallWithHandlerBelow(l, SelfCount);
    }

    public void Invoke<T1>(T1 a1)
    {
        var l = BeginNoResults(0);
        State.PushValue(l, a1);
        State.CallWithHandlerBelow(l, SelfCount + 1);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        var l = BeginNoResults(0);
        State.PushValue(l, a1);
        State.PushValue(l, a2);
        State.CallWithHandlerBelow(l, SelfCount + 2);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var l = BeginNoResults(0);
        State.PushValue(l, a1);
        State.PushValue(l, a2);
        State.PushValue(l, a3);
        State.CallWithHandlerBelow(l, SelfCount + 3);
    }

    /// <summary>
    /// Calls with each element of <paramref name="args"/> as its own argument. With
    /// <paramref name="reserve"/> &gt; 0 the stack must first have room for the elements plus that many
    /// slots, else the call fails with "stack overflow" before the function runs. Results are dropped.
    /// </summary>
    public void InvokeSpread(ReadOnlySpan<object?> args, int reserve = 0)
    {
        var l = BeginNoResults(reserve > 0 ? args.Length + reserve : 0);
        if (reserve == 0 && args.Length > 0 && LuaApi.lua_checkstack(l, args.Length + 2) == 0)
        {
            LuaApi.lua_pop(l, 2 + SelfCount);
            throw new LuaScriptException("stack overflow");
        }
        foreach (var a in args)
            State.PushAny(l, a);
        // no results wanted: the protected call drops whatever the function returns
        State.CallWithHandlerBelow(l, SelfCount + args.Length);
    }

    /// <summary>
    /// Calls with a table of <paramref name="data"/>.Length zeros (data[1] to data[n]) for the script to
    /// fill, then copies the table's numbers back; what is not a number reads as 0.
    /// </summary>
    public void InvokeFill(float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var l = State.Live;
        ObjectDisposedException.ThrowIf(Function.IsDisposed || Self?.IsDisposed == true, this);
        State.DrainReleases();
        if (LuaApi.lua_checkstack(l, 6) == 0)
            throw new LuaScriptException("stack overflow");
        LuaApi.lua_createtable(l, data.Length, 0);
        var table = LuaApi.lua_gettop(l);
        try
        {
            for (int i = 0; i < data.Length; i++)
            {
                LuaApi.lua_pushnumber(l, 0);
                LuaApi.lua_rawseti(l, table, i + 1);
            }
            State.PushErrorHandler(l);
            Function.Push(l);
            Self?.Push(l);
            LuaApi.lua_pushvalue(l, table);
            State.CallWithHandlerBelow(l, SelfCount + 1);
            for (int i = 0; i < data.Length; i++)
            {
                LuaApi.lua_rawgeti(l, table, i + 1);
                data[i] = LuaApi.lua_type(l, -1) == LuaApi.TNumber ? (float)LuaApi.lua_tonumber(l, -1) : 0f;
                LuaApi.lua_pop(l, 1);
            }
        }
        finally
        {
            LuaApi.lua_settop(l, table - 1);
        }
    }

    /// <summary>Calls with each element of <paramref name="args"/> as its own argument and converts the first result.</summary>
    public TResult InvokeSpreadResult<TResult>(ReadOnlySpan<object?> args)
    {
        var l = Begin(args.Length + 2);
        foreach (var a in args)
            State.PushAny(l, a);
        return Finish<TResult>(l, SelfCount + args.Length);
    }

    public TResult InvokeResult<TResult>()
    {
        var l = Begin(0);
        return Finish<TResult>(l, SelfCount);
    }

    public TResult InvokeResult<T1, TResult>(T1 a1)
    {
        var l = Begin(0);
        State.PushValue(l, a1);
        return Finish<TResult>(l, SelfCount + 1);
    }

    public TResult InvokeResult<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var l = Begin(0);
        State.PushValue(l, a1);
        State.PushValue(l, a2);
        return Finish<TResult>(l, SelfCount + 2);
    }

    public TResult InvokeResult<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var l = Begin(0);
        State.PushValue(l, a1);
        State.PushValue(l, a2);
        State.PushValue(l, a3);
        return Finish<TResult>(l, SelfCount + 3);
    }

    private TResult Finish<TResult>(nint l, int nargs)
    {
        State.CallProtected(l, nargs, 1);
        if (typeof(TResult) == typeof(bool))
        {
            // Lua truth: anything but nil and false
            var truth = LuaApi.lua_toboolean(l, -1) != 0;
            LuaApi.lua_pop(l, 1);
            return (TResult)(object)truth;
        }
        var ok = State.TryGetValue<TResult>(l, -1, out var r);
        var type = LuaApi.lua_type(l, -1);
        LuaApi.lua_pop(l, 1);
        if (!ok)
            throw new LuaScriptException($"script callback returned {LuaState.TypeName(type)}, expected {typeof(TResult).Name}");
        return r;
    }

    public void Dispose()
    {
        Function.Dispose();
        Self?.Dispose();
    }
}
