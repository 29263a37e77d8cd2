/*
 * Exposes a ProtobufRegistry to Lua as the global table "pb". Open registers four static
 * callbacks, which hold no state of their own: each turns the native handle s back into its
 * LuaState and gets that state's registry through RegistryOf. Types added by load are therefore
 * what later encode and decode calls on the same state work with, until clear removes them.
 * Arguments are read from the Lua stack, results are pushed onto it, and the returned int is the
 * number of results.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>The Lua table "pb" (load, encode, decode, clear) over one protocol-buffers registry per state.</summary>
public sealed unsafe class PbLibrary : ILuaLibrary
{
    // Keyed weakly so that a registry lives exactly as long as its state object.
    private static readonly ConditionalWeakTable<LuaState, ProtobufRegistry> s_registries = new();

    private PbLibrary()
    {
    }

    /// <summary>The library; the registries are per state, so every Lua state can open this one.</summary>
    public static PbLibrary Instance { get; } = new();

    public string Name => "pb";

    /// <summary>The schema and codec behind the state's "pb" table, made on first use.</summary>
    public static ProtobufRegistry RegistryOf(LuaState state) => s_registries.GetValue(state, static _ => new ProtobufRegistry());

    /// <summary>
    /// Puts the table under its global name last, once the four entries have been added.
    /// </summary>
    public void Open(LuaState state)
    {
        var l = state.Handle;
        LuaApi.lua_createtable(l, 0, 4);
        LibraryTable.Add(state, l, "load", &Load);
        LibraryTable.Add(state, l, "encode", &Encode);
        LibraryTable.Add(state, l, "decode", &Decode);
        LibraryTable.Add(state, l, "clear", &Clear);
        LibraryTable.SetGlobal(l, Name);
    }

    // pb.load(bytes) -> ok, position
    [UnmanagedCallersOnly]
    private static int Load(nint l, nint s)
    {
        // An exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process, so the whole body sits in a try and the last catch turns anything into a Lua
        // error.
        try
        {
            var data = LuaState.ReadBytes(l, 1);
            if (data is null)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "load", 1, "string"));
            // Data the registry refuses is not raised: the script gets false and the position the
            // registry reports, so it has to check the first result.
            var result = RegistryOf(LuaState.FromHandle(s)).Load(data);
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
            // The Lua table is first copied into a managed tree, so the registry's encoder never
            // touches the Lua stack. A value that cannot be converted is reported as a fault of
            // argument 2.
            if (!LuaTreeConversion.TryRead(l, 2, out var table, out var error))
                return LuaState.Error(l, $"bad argument #2 to 'encode' ({error})");
            LuaState.PushBytes(l, RegistryOf(LuaState.FromHandle(s)).Encode(type, table!));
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
            // Numbers are turned down here because lua_tolstring would otherwise convert one to a
            // string in place and its digits would be decoded as a message.
            if (LuaApi.lua_type(l, 2) != LuaApi.TString)
                return LuaState.Error(l, LuaState.ArgTypeError(l, "decode", 2, "string"));
            // The span points straight into Lua's own string, which stays valid while it is on the
            // stack at index 2. The explicit length keeps zero bytes inside the message from
            // cutting it short.
            var p = LuaApi.lua_tolstring(l, 2, out var len);
            var table = RegistryOf(state).Decode(type, new ReadOnlySpan<byte>(p, (int)len));
            LuaTreeConversion.Push(state, l, table);
            // unused
            return 1;
        }
        catch (ArgumentException e) when (e.Message == LuaState.NaNKeyMessage)
        {
            // Reached only for the NaN key message, matched by its text, and reworded to name the
            // message type still at index 1. This catch has to stay ahead of the general one.
            return LuaState.Error(l, $"decode: a map key of the {LuaState.ReadString(l, 1)} message is NaN, which a Lua table cannot hold");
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
            var registry = RegistryOf(LuaState.FromHandle(s));
            var type = LuaState.ReadString(l, 1);
            // Without a type name the state's whole registry is cleared; with one, only that name
            // is passed on.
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
