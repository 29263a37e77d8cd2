using System.Runtime.CompilerServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// Small stack helpers for generated entries and hand-written ones.
public sealed unsafe partial class LuaState
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgCount(nint l) => LuaApi.lua_gettop(l);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(nint l, int index) => LuaApi.lua_type(l, index) is LuaApi.TNil or LuaApi.TNone;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunction(nint l, int index) => LuaApi.lua_type(l, index) == LuaApi.TFunction;

    // Structs other than the vector types: only the engine colour crosses.
    private bool TryGetStruct<T>(nint l, int index, out T value)
    {
        value = default!;
        return false;
    }

    private bool TryPushStruct(nint l, object value) => false;

    private bool TryReadColorBoxed(nint l, int index, out object? value)
    {
        value = null;
        return false;
    }
}
