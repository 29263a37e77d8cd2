using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries;

/// <summary>Builds a library's global table out of entries bound to the state.</summary>
internal static unsafe class LibraryTable
{
    /// <summary>Sets <paramref name="name"/> in the table on top of the stack to the entry.</summary>
    public static void Add(LuaState state, nint l, string name, delegate* unmanaged<nint, nint, int> entry)
    {
        LuaState.PushString(l, name);
        state.PushEntry(l, (nint)entry);
        LuaApi.lua_rawset(l, -3);
    }

    /// <summary>
    /// Pops the table on top of the stack into the global <paramref name="name"/> and into
    /// package.loaded, so that <c>require(name)</c> finds it as it finds the libraries Lua opens itself.
    /// </summary>
    public static void SetGlobal(nint l, string name)
    {
        LuaState.PushString(l, "package");
        LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
        if (LuaApi.lua_type(l, -1) == LuaApi.TTable)
        {
            LuaState.PushString(l, "loaded");
            LuaApi.lua_rawget(l, -2);
            if (LuaApi.lua_type(l, -1) == LuaApi.TTable)
            {
                LuaState.PushString(l, name);
                LuaApi.lua_pushvalue(l, -4);
                LuaApi.lua_rawset(l, -3);
            }
            LuaApi.lua_pop(l, 1);
        }
        LuaApi.lua_pop(l, 1);
        LuaState.PushString(l, name);
        LuaApi.lua_insert(l, -2);
        LuaApi.lua_rawset(l, LuaApi.GlobalsIndex);
    }
}
