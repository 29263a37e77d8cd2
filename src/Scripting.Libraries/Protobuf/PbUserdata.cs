using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Full userdata that hold a managed object (pb.State, pb.Buffer, pb.Slice) through a GC handle that their
/// __gc frees.
/// </summary>
internal static unsafe class PbUserdata
{
    private const uint kMagic = 0x4D465042; // "BPFM"

    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public uint Magic;
        public int Reserved;
        public nint Handle;
    }

    /// <summary>Pushes a new userdata for <paramref name="target"/> with the metatable held by registry reference.</summary>
    public static void Push(nint l, object target, int metatableRef)
    {
        var box = (Box*)LuaApi.lua_newuserdata(l, (nuint)sizeof(Box));
        box->Magic = kMagic;
        box->Reserved = 0;
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, metatableRef);
        _ = LuaApi.lua_setmetatable(l, -2);
    }

    public static T? Get<T>(nint l, int index)
        where T : class
    {
        if (LuaApi.lua_type(l, index) != LuaApi.TUserdata) return null;
        var box = (Box*)LuaApi.lua_touserdata(l, index);
        if (box == null || box->Magic != kMagic || box->Handle == 0) return null;
        return GCHandle.FromIntPtr(box->Handle).Target as T;
    }

    /// <summary>The __gc of these userdata: frees the handle; returns the object it held.</summary>
    public static object? Free(nint l, int index)
    {
        if (LuaApi.lua_type(l, index) != LuaApi.TUserdata) return null;
        var box = (Box*)LuaApi.lua_touserdata(l, index);
        if (box == null || box->Magic != kMagic || box->Handle == 0) return null;
        var handle = GCHandle.FromIntPtr(box->Handle);
        box->Handle = 0;
        var target = handle.Target;
        handle.Free();
        return target;
    }
}
