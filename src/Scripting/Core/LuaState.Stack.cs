using System.Runtime.CompilerServices;
using Moonfold.Engine.Mathematics;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// Small stack helpers for generated entries and hand-written ones.
public sealed unsafe partial class LuaState
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgCount(nint l) => LuaApi.lua_gettop(l);

    /// <summary>
    /// The count of arguments an entry was called with, from its second argument: the trampoline passes the
    /// state's number in the low half and the stack's height as the entry starts in the high half.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int EntryArgCount(nint s) => (int)((ulong)s >> 32);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(nint l, int index) => LuaApi.lua_type(l, index) is LuaApi.TNil or LuaApi.TNone;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunction(nint l, int index) => LuaApi.lua_type(l, index) == LuaApi.TFunction;

    // Structs other than the vector types: only the engine colour crosses.
    private bool TryGetStruct<T>(nint l, int index, out T value)
    {
        if (typeof(T) == typeof(Color))
        {
            var ok = TryGetColor(l, index, out var c);
            value = Unsafe.As<Color, T>(ref c);
            return ok;
        }
        value = default!;
        return false;
    }

    private bool TryReadColorBoxed(nint l, int index, out object? value)
    {
        var ok = TryGetColor(l, index, out var c);
        value = ok ? c : null;
        return ok;
    }

    /// <summary>A colour table {r, g, b[, a = 1]}.</summary>
    public bool TryGetColor(nint l, int index, out Color color)
    {
        var d = stackalloc double[4];
        fixed (int* keys = &_fieldKeys[4])
        {
            var n = LuaApi.moonfold_getfields(l, index, keys, 4, d);
            if (n < 3)
            {
                color = default;
                return false;
            }
            color = new Color((float)d[0], (float)d[1], (float)d[2], n == 4 ? (float)d[3] : 1f);
            return true;
        }
    }

    public void Push(nint l, Color c)
    {
        var d = stackalloc double[4] { c.R, c.G, c.B, c.A };
        PushFields(l, _colorMt, 4, 4, d);
    }
}
