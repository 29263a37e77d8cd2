using System.Text;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>Small helpers over Lua values shared by the pb entries.</summary>
internal static unsafe class PbLua
{
    public static string TypeName(nint l, int index) => LuaState.TypeName(LuaApi.lua_type(l, index));

    /// <summary>A string value's text (for error messages).</summary>
    public static string Text(nint l, int index) =>
        LuaApi.lua_type(l, index) == LuaApi.TString ? Encoding.UTF8.GetString(PbNative.StringAt(l, index)) : TypeName(l, index);

    /// <summary>The error a failed lua_pcall left on top, as an exception raised as it stands.</summary>
    public static ProtobufException ScriptError(nint l)
    {
        var type = LuaApi.lua_type(l, -1);
        var message = type is LuaApi.TString or LuaApi.TNumber
            ? LuaState.ReadString(l, -1) ?? ""
            : $"(error object is a {LuaState.TypeName(type)} value)";
        LuaApi.lua_settop(l, -2);
        return new ProtobufException(message, fromScript: true);
    }

    /// <summary>
    /// Calls the hook stored at <paramref name="id"/> of the hook table at <paramref name="hooks"/> with the
    /// value on top, and replaces that value with what the hook returns (nothing or nil keeps the value).
    /// </summary>
    public static void CallHook(LuaState state, nint l, int hooks, int id)
    {
        LuaApi.lua_rawgeti(l, hooks, id);
        if (LuaApi.lua_type(l, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(l, -2);
            return;
        }
        LuaApi.lua_pushvalue(l, -2);
        if (state.ProtectedCallFromLibrary(l, 1, 1) != 0) throw ScriptError(l);
        if (LuaApi.lua_type(l, -1) == LuaApi.TNil) LuaApi.lua_settop(l, -2);
        else LuaApi.lua_replace(l, -2);
    }

    /// <summary>The bytes of a string argument, or null when it is not a string.</summary>
    public static bool TryGetBytes(nint l, int index, out ReadOnlySpan<byte> bytes)
    {
        if (LuaApi.lua_type(l, index) != LuaApi.TString)
        {
            bytes = default;
            return false;
        }
        bytes = PbNative.StringAt(l, index);
        return true;
    }

    /// <summary>An optional integer argument (nil or none gives the default).</summary>
    public static long OptInteger(nint l, int index, long fallback, string function)
    {
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TNil or LuaApi.TNone) return fallback;
        return CheckInteger(l, index, function);
    }

    public static long CheckInteger(nint l, int index, string function)
    {
        if (LuaApi.lua_type(l, index) == LuaApi.TNumber) return (long)LuaApi.lua_tonumber(l, index);
        if (PbNumbers.TryToInteger(l, index, out var bits)) return unchecked((long)bits);
        throw new ProtobufException(LuaState.ArgTypeError(l, function, index, "number"));
    }

    public static void SetField(nint l, int table, string name, delegate* unmanaged<nint, nint, int> entry, LuaState state)
    {
        LuaState.PushString(l, name);
        state.PushEntry(l, (nint)entry);
        LuaApi.lua_rawset(l, table);
    }
}
