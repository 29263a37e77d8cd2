/*
 * Reads and writes a Lua table from .NET through the reference its base class holds. An operation
 * takes the state's live main thread, pushes the table, addresses it by negative stack index and
 * pops what it pushed, so a completed call leaves the stack at its former height. Values cross
 * through the state's ToObject and PushAny, and State.Live throws once the state is disposed.
 */
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

/// <summary>A reference to a Lua table; reads and writes are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get
        {
            var l = State.Live;
            Push(l);
            LuaState.PushString(l, key);
            LuaApi.lua_rawget(l, -2);
            var v = State.ToObject(l, -1);
            LuaApi.lua_pop(l, 2);
            return v;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(key); // a nil key would raise inside lua_rawset
            var l = State.Live;
            Push(l);
            LuaState.PushString(l, key);
            State.PushAny(l, value);
            // The stack is table, key, value, so the table sits at -3; lua_rawset pops the key and
            // value.
            LuaApi.lua_rawset(l, -3);
            LuaApi.lua_pop(l, 1);
        }
    }

    public object? this[int index]
    {
        get
        {
            var l = State.Live;
            Push(l);
            LuaApi.lua_rawgeti(l, -1, index);
            var v = State.ToObject(l, -1);
            LuaApi.lua_pop(l, 2);
            return v;
        }
        set
        {
            var l = State.Live;
            Push(l);
            State.PushAny(l, value);
            LuaApi.lua_rawseti(l, -2, index);
            LuaApi.lua_pop(l, 1);
        }
    }

    /// <summary>The length operator's raw value (#t for a sequence).</summary>
    public int Length
    {
        get
        {
            var l = State.Live;
            Push(l);
            var n = (int)LuaApi.lua_objlen(l, -1);
            LuaApi.lua_pop(l, 1);
            return n;
        }
    }

    /// <summary>The function stored under <paramref name="key"/>, or null.</summary>
    public LuaFunction? GetFunction(string key)
    {
        var l = State.Live;
        Push(l);
        LuaState.PushString(l, key);
        LuaApi.lua_rawget(l, -2);
        // Dropping the table from under the value leaves one slot: popped below if it is no
        // function, otherwise taken by luaL_ref.
        LuaApi.lua_remove(l, -2);
        if (LuaApi.lua_type(l, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_pop(l, 1);
            return null;
        }
        return new LuaFunction(State, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>The elements 1..#t converted to .NET.</summary>
    public List<object?> ToList()
    {
        var l = State.Live;
        Push(l);
        var n = (int)LuaApi.lua_objlen(l, -1);
        var list = new List<object?>(n);
        // Lua's t[1] becomes list[0]; popping each element puts the table back at -1 for the next
        // read.
        for (var i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(l, -1, i);
            list.Add(State.ToObject(l, -1));
            LuaApi.lua_pop(l, 1);
        }
        LuaApi.lua_pop(l, 1);
        return list;
    }
}
