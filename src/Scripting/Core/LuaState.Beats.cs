using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// Beat events and frame-stepped coroutines, driven by the host's components once the state has started.
public sealed unsafe partial class LuaState
{
    private int _beatTimeRef = LuaApi.NoRef;

    private void InitBeats()
    {
        var l = _l;
        PushGlobal(l, "BeatTime");
        _beatTimeRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Frame times that beat listeners and coroutine waits read (BeatTime.deltaTime, ...).</summary>
    public void SetFrameTimes(double deltaTime, double unscaledDeltaTime)
    {
        var l = Live;
        if (_beatTimeRef < 0)
            return;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _beatTimeRef);
        PushString(l, "deltaTime");
        LuaApi.lua_pushnumber(l, deltaTime);
        LuaApi.lua_rawset(l, -3);
        PushString(l, "unscaledDeltaTime");
        LuaApi.lua_pushnumber(l, unscaledDeltaTime);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
    }

    public void SetFixedTime(double fixedDeltaTime)
    {
        var l = Live;
        if (_beatTimeRef < 0)
            return;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _beatTimeRef);
        PushString(l, "fixedDeltaTime");
        LuaApi.lua_pushnumber(l, fixedDeltaTime);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
    }

    /// <summary>
    /// Fires an event table (e.g. UpdateBeat): every listener runs; the first error is thrown afterwards,
    /// with the errors of the other failing listeners of this firing in its
    /// <see cref="LuaScriptException.FurtherErrors"/>.
    /// </summary>
    public void FireEvent(LuaTable eventTable)
    {
        var l = Live;
        DrainReleases();
        eventTable.Push(l);
        try
        {
            CallProtected(l, 0, 0);
        }
        catch (LuaScriptException e)
        {
            var further = ReadFurtherErrors(l, eventTable);
            if (further.Count == 0)
                throw;
            throw new LuaScriptException(e.Message, e.Traceback, e) { FurtherErrors = further };
        }
    }

    // The event's `errors` list (events.lua) after a failed firing: the first is the one raised.
    private static List<LuaScriptException> ReadFurtherErrors(nint l, LuaTable eventTable)
    {
        var further = new List<LuaScriptException>();
        eventTable.Push(l);
        PushString(l, "errors");
        LuaApi.lua_rawget(l, -2);
        if (LuaApi.lua_type(l, -1) == LuaApi.TTable)
        {
            var n = (int)LuaApi.lua_objlen(l, -1);
            for (var i = 2; i <= n; i++)
            {
                LuaApi.lua_rawgeti(l, -1, i);
                further.Add(LuaScriptException.FromHandlerText(ReadErrorText(l, -1)));
                LuaApi.lua_pop(l, 1);
            }
        }
        LuaApi.lua_pop(l, 2);
        return further;
    }

    /// <summary>Resumes coroutines whose wait (seconds of game time or frames) is over.</summary>
    public void StepCoroutines(double deltaTime) => CallCore("stepcoroutines", deltaTime);

    /// <summary>Resumes coroutines waiting for the end of the frame.</summary>
    public void EndOfFrameCoroutines() => CallCore("endofframecoroutines", null);

    /// <summary>Number of started coroutines that have not finished.</summary>
    public int CoroutineCount
    {
        get
        {
            var l = Live;
            PushCore(l);
            PushString(l, "coroutinecount");
            LuaApi.lua_rawget(l, -2);
            LuaApi.lua_remove(l, -2);
            CallProtected(l, 0, 1);
            var n = (int)LuaApi.lua_tonumber(l, -1);
            LuaApi.lua_pop(l, 1);
            return n;
        }
    }

    private void CallCore(string name, double? arg)
    {
        var l = Live;
        if (!_started)
            throw new InvalidOperationException("the Lua state has not been started");
        PushCore(l);
        PushString(l, name);
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_remove(l, -2);
        if (arg is { } a)
            LuaApi.lua_pushnumber(l, a);
        CallProtected(l, arg is null ? 0 : 1, 0);
    }
}
