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

    /// <summary>Pops the table on top of the stack into the global <paramref name="name"/>.</summary>
    public static void SetGlobal(nint l, string name)
    {
        LuaState.PushString(l, name);
        LuaApi.lua_insert(l, -2);
        LuaApi.lua_rawset(l, LuaApi.GlobalsIndex);
    }
}
