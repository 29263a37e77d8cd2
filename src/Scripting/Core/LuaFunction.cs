using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

/// <summary>
/// A reference to a Lua function. Every call is one protected call; a script error comes back as a
/// <see cref="LuaScriptException"/> thrown from the call, with the Lua stack as it was before.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public void Call()
    {
        var l = BeginNoResults();
        State.CallWithHandlerBelow(l, 0);
    }

    public void Call<T1>(T1 a1)
    {
        var l = BeginNoResults();
        State.PushValue(l, a1);
        State.CallWithHandlerBelow(l, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var l = BeginNoResults();
        State.PushValue(l, a1);
        State.PushValue(l, a2);
        State.CallWithHandlerBelow(l, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var l = BeginNoResults();
        State.PushValue(l, a1);
        State.PushValue(l, a2);
        State.PushValue(l, a3);
        State.CallWithHandlerBelow(l, 3);
    }

    /// <summary>Calls with any arguments and returns all results converted to .NET.</summary>
    public object?[] Invoke(params object?[] args)
    {
        var l = Begin();
        var baseTop = LuaApi.lua_gettop(l) - 1;
        foreach (var a in args)
            State.PushAny(l, a);
        State.CallProtected(l, args.Length, LuaApi.MultRet);
        try
        {
            return State.ReadResults(l, baseTop);
        }
        finally
        {
            LuaApi.lua_settop(l, baseTop);
        }
    }

    /// <summary>Calls and converts the first result.</summary>
    public TResult? CallResult<TResult>(params object?[] args)
    {
        var l = Begin();
        var baseTop = LuaApi.lua_gettop(l) - 1;
        foreach (var a in args)
            State.PushAny(l, a);
        State.CallProtected(l, args.Length, 1);
        try
        {
            return State.TryGetValue<TResult>(l, -1, out var r) ? r : throw new InvalidCastException(
                $"Lua function result is a {LuaState.TypeName(LuaApi.lua_type(l, -1))}, not {typeof(TResult).Name}");
        }
        finally
        {
            LuaApi.lua_settop(l, baseTop);
        }
    }

    // For calls without results: the error handler goes below the function.
    private nint BeginNoResults()
    {
        var l = State.Live;
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        State.DrainReleases();
        State.PushErrorHandler(l);
        Push(l);
        return l;
    }

    private nint Begin()
    {
        var l = State.Live;
        State.DrainReleases();
        Push(l);
        return l;
    }
}
