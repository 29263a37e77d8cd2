/*
 * Exposes the struct codec to Lua as a global table of three functions. Open builds the table and
 * registers the unmanaged entries; Lua then calls those directly, with l as the calling Lua stack.
 * Each entry checks its arguments, hands the work to StructCodec, and returns the number of
 * results it pushed or what LuaState.Error gives. Exceptions are caught inside each entry, because
 * one that escaped an UnmanagedCallersOnly method would bring down the process.
 */
using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Struct;

/// <summary>The Lua table "struct" (pack, unpack, size) over the managed struct codec.</summary>
public sealed unsafe class StructLibrary : ILuaLibrary
{
    private StructLibrary()
    {
    }

    /// <summary>The library; it keeps no state of its own, so every Lua state can open this one.</summary>
    public static StructLibrary Instance { get; } = new();

    public string Name => "struct";

    public void Open(LuaState state)
    {
        var l = state.Handle;
        LuaApi.lua_createtable(l, 0, 3);
        LibraryTable.Add(state, l, "pack", &Pack);
        LibraryTable.Add(state, l, "unpack", &Unpack);
        LibraryTable.Add(state, l, "size", &Size);
        LibraryTable.SetGlobal(l, Name);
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
            // The format is known to be present here, so n is at least 1 and the capacity can't be
            // negative; pack(fmt, a, b) has n = 3 and room for 2.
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
            // Caught ahead of the general case so that the argument number reaches the script in
            // Lua's own wording.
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
            // Checks the actual type, so a number is refused here although lua_tolstring would
            // convert it.
            if (LuaApi.lua_type(l, 2) != LuaApi.TString)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "unpack", 2, "string"));
            var start = 1;
            // Anything but a real number, even a numeric string, leaves the start at 1; a fraction
            // is cut off, so 3.9 becomes 3.
            if (LuaApi.lua_type(l, 3) == LuaApi.TNumber)
                start = (int)LuaApi.lua_tonumber(l, 3);
            var p = LuaApi.lua_tolstring(l, 2, out var len);
            // The span reads Lua's own memory without copying, which holds only while the string
            // stays at index 2. The explicit length keeps embedded zero bytes.
            var values = StructCodec.Unpack(format, new ReadOnlySpan<byte>(p, (int)len), start);
            // Room is reserved before the first push, since pushing past the stack's limit would
            // corrupt it.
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
