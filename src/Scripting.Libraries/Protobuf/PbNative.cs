using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// The few Lua calls the codec makes per field, bound without the GC transition where the call can neither
/// allocate nor reach a collector step in Lua 5.1 (so no __gc metamethod can call back into managed code):
/// lua_tolstring on a value already known to be a string, lua_objlen on a table, lua_next, and raw sets
/// whose key the caller has checked (a table resize allocates, but never runs the collector).
/// Everything that can collect (lua_pushlstring, lua_createtable) goes through <see cref="LuaApi"/>.
/// </summary>
internal static unsafe class PbNative
{
    private static readonly string[] s_names = ["liblua5.1.so.0", "liblua5.1.so"];

    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint*, byte*> ToLString;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint> ObjLen;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> Next;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> RawSet;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> RawSetI;

    static PbNative()
    {
        // The binding has already opened Lua (RTLD_GLOBAL) before any library is opened: this finds that copy.
        nint handle = 0;
        foreach (var name in s_names)
        {
            if (NativeLibrary.TryLoad(name, out handle)) break;
        }
        if (handle == 0) throw new DllNotFoundException("liblua5.1 could not be loaded for the pb library");
        ToLString = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint*, byte*>)NativeLibrary.GetExport(handle, "lua_tolstring");
        ObjLen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint>)NativeLibrary.GetExport(handle, "lua_objlen");
        Next = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)NativeLibrary.GetExport(handle, "lua_next");
        RawSet = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)NativeLibrary.GetExport(handle, "lua_rawset");
        RawSetI = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)NativeLibrary.GetExport(handle, "lua_rawseti");
    }

    /// <summary>The bytes of the string at <paramref name="index"/>; the caller has checked it is a string.</summary>
    public static ReadOnlySpan<byte> StringAt(nint l, int index)
    {
        nuint len;
        var p = ToLString(l, index, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }
}
