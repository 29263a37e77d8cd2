/*
 * Builds the global table struct, whose functions turn Lua values into packed bytes and back by a
 * format string. Each entry checks its arguments, reads them from the Lua stack, calls StructCodec
 * and pushes the results, returning their count. Add, which registers the entries, also serves the
 * pb library.
 */
using System.Runtime.InteropServices;
using Moonfold.Scripting.Libraries.Struct;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries;

/// <summary>The Lua table "struct" (pack, unpack, size) over the managed struct codec.</summary>
internal static unsafe class StructLibrary
{
    public static void Open(LuaState state)
    {
        var l = state.Handle;
        LuaApi.lua_createtable(l, 0, 3);
        Add(state, l, "pack", &Pack);
        Add(state, l, "unpack", &Unpack);
        Add(state, l, "size", &Size);
        LuaState.PushString(l, "struct");
        LuaApi.lua_insert(l, -2);
        LuaApi.lua_rawset(l, LuaApi.GlobalsIndex);
    }

    /// <summary>
    /// Expects the target table on top of the stack. With the name and entry pushed it sits at -3;
    /// the set pops both, so the table is on top again.
    /// </summary>
    internal static void Add(LuaState state, nint l, string name, delegate* unmanaged<nint, nint, int> entry)
    {
        LuaState.PushString(l, name);
        state.PushEntry(l, (nint)entry);
        LuaApi.lua_rawset(l, -3);
    }

    [UnmanagedCallersOnly]
    private static int Pack(nint l, nint s)
    {
        try
        {
            var format = LuaState.ReadString(l, 1);
            if (format is null)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "pack", 1, "string"));
            var n = LuaApi.lua_gettop(l);
            // Argument 1 was read as the format, so n is at least 1 and the capacity cannot be
            // negative: pack(f, a, b) gives n = 3, capacity 2.
            var args = new List<object?>(n - 1);
            for (var i = 2; i <= n; i++)
            {
                if (!LuaTreeConversion.TryRead(l, i, out var v, out var error))
                    return LuaState.Error(l, $"bad argument #{i} to 'pack' ({error})");
                args.Add(v);
            }
            LuaState.PushBytes(l, StructCodec.Pack(format, args));
            return 1;
        }
        catch (StructException e)
        {
            // Codec errors are caught ahead of the general handler so that the message can name
            // the Lua function.
            return LuaState.Error(l, e.ToLuaMessage("pack"));
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    [UnmanagedCallersOnly]
    private static int Unpack(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            var format = LuaState.ReadString(l, 1);
            if (format is null)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "unpack", 1, "string"));
            if (LuaApi.lua_type(l, 2) != LuaApi.TString)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "unpack", 2, "string"));
            // Positions count from 1, as in Lua. A third argument not of number type is ignored,
            // and a fraction is cut off: 2.9 becomes 2.
            var start = 1;
            if (LuaApi.lua_type(l, 3) == LuaApi.TNumber)
                start = (int)LuaApi.lua_tonumber(l, 3);
            var p = LuaApi.lua_tolstring(l, 2, out var len);
            var values = StructCodec.Unpack(format, new ReadOnlySpan<byte>(p, (int)len), start);
            // Lua guarantees a C function only 20 free stack slots, so room is reserved before
            // pushing; if the stack cannot grow, the script gets an error.
            if (LuaApi.lua_checkstack(l, values.Count + 2) == 0)
                return LuaState.Error(l, "too many results to unpack");
            foreach (var v in values)
                LuaTreeConversion.Push(state, l, v);
            return values.Count;
        }
        catch (StructException e)
        {
            return LuaState.Error(l, e.ToLuaMessage("unpack"));
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    [UnmanagedCallersOnly]
    private static int Size(nint l, nint s)
    {
        try
        {
            var format = LuaState.ReadString(l, 1);
            if (format is null)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "size", 1, "string"));
            // The size comes from the format alone, without any values to pack.
            LuaApi.lua_pushnumber(l, StructCodec.Size(format));
            return 1;
        }
        catch (StructException e)
        {
            return LuaState.Error(l, e.ToLuaMessage("size"));
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }
}
