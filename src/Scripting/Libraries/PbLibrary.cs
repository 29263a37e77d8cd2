/*
 * Builds the global table pb, whose functions pass protocol-buffers work to the registry of the
 * calling state. Open registers the functions as native entries; each receives the Lua stack and a
 * state handle, which leads to the registry. They share that registry, so what one call loads or
 * clears affects later ones.
 */
using System.Runtime.InteropServices;
using Moonfold.Scripting.Libraries.Protobuf;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries;

/// <summary>The Lua table "pb" (load, encode, decode, clear) over one protocol-buffers registry per state.</summary>
internal static unsafe class PbLibrary
{
    public static void Open(LuaState state)
    {
        var l = state.Handle;
        LuaApi.lua_createtable(l, 0, 4);
        StructLibrary.Add(state, l, "load", &Load);
        StructLibrary.Add(state, l, "encode", &Encode);
        StructLibrary.Add(state, l, "decode", &Decode);
        StructLibrary.Add(state, l, "clear", &Clear);
        // The set wants the key below the value, so the name is pushed over the finished table and
        // moved beneath it; both are then popped, leaving the stack as it was.
        LuaState.PushString(l, "pb");
        LuaApi.lua_insert(l, -2);
        LuaApi.lua_rawset(l, LuaApi.GlobalsIndex);
    }

    // pb.load(bytes) -> ok, position
    [UnmanagedCallersOnly]
    private static int Load(nint l, nint s)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process, so it is turned into a Lua error.
        try
        {
            var data = LuaState.ReadBytes(l, 1);
            if (data is null)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "load", 1, "string"));
            var result = LuaState.FromHandle(s).Protobuf.Load(data);
            // Data that fails to load is reported as false plus a position; only a bad argument or
            // an exception becomes an error.
            LuaApi.lua_pushboolean(l, result.Success ? 1 : 0);
            LuaApi.lua_pushnumber(l, result.Position);
            return 2;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // pb.encode(type, table) -> bytes
    [UnmanagedCallersOnly]
    private static int Encode(nint l, nint s)
    {
        try
        {
            var type = LuaState.ReadString(l, 1);
            if (type is null)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "encode", 1, "string"));
            if (LuaApi.lua_type(l, 2) != LuaApi.TTable)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "encode", 2, "table"));
            if (!LuaTreeConversion.TryRead(l, 2, out var table, out var error))
                return LuaState.Error(l, $"bad argument #2 to 'encode' ({error})");
            LuaState.PushBytes(l, LuaState.FromHandle(s).Protobuf.Encode(type, table!));
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // pb.decode(type, bytes) -> table
    [UnmanagedCallersOnly]
    private static int Decode(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            var type = LuaState.ReadString(l, 1);
            if (type is null)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "decode", 1, "string"));
            if (LuaApi.lua_type(l, 2) != LuaApi.TString)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "decode", 2, "string"));
            var p = LuaApi.lua_tolstring(l, 2, out var len);
            // The span views Lua's own bytes without a copy, valid while the string stays at index
            // 2, so decoding finishes before the stack changes.
            var table = state.Protobuf.Decode(type, new ReadOnlySpan<byte>(p, (int)len));
            LuaTreeConversion.Push(state, l, table);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // pb.clear([type])
    [UnmanagedCallersOnly]
    private static int Clear(nint l, nint s)
    {
        try
        {
            var registry = LuaState.FromHandle(s).Protobuf;
            // With no argument this reads null, so pb.clear() empties the whole registry, while a
            // type name clears only that type.
            var type = LuaState.ReadString(l, 1);
            if (type is null)
                registry.Clear();
            else
                registry.Clear(type);
            return 0;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }
}
