/*
 * Copies the byte strings a target's script left in a global Lua table into a C# list, which
 * becomes the target's corpus.
 */
using Moonfold.Scripting;
using Moonfold.Scripting.Native;

namespace Moonfold.Tools.Fuzz;

internal static class Samples
{
    /// <summary>The strings of the global sequence <paramref name="global"/>, as bytes (Lua strings are bytes).</summary>
    public static List<byte[]> Read(LuaState state, string global)
    {
        var l = state.Handle;
        var list = new List<byte[]>();
        LuaState.PushString(l, global);
        LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
        // Lua sequences start at 1, and the first null read ends the loop. Each value is popped so
        // the table stays at -1.
        for (var i = 1; ; i++)
        {
            LuaApi.lua_rawgeti(l, -1, i);
            var bytes = LuaState.ReadBytes(l, -1);
            LuaApi.lua_pop(l, 1);
            if (bytes is null)
                break;
            list.Add(bytes);
        }
        LuaApi.lua_pop(l, 1);
        return list;
    }
}
