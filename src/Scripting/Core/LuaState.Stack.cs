using System.Runtime.CompilerServices;
using Moonfold.Engine;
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
        color = default;
        if (LuaApi.lua_type(l, index) != LuaApi.TTable
            || !ReadField(l, index, FieldKey.R, out var r) || !ReadField(l, index, FieldKey.G, out var g) || !ReadField(l, index, FieldKey.B, out var b))
            return false;
        if (!ReadField(l, index, FieldKey.A, out var a))
            a = 1f;
        color = new Color(r, g, b, a);
        return true;
    }

    public void Push(nint l, Color c)
    {
        NewValueTable(l, _colorMt, 4);
        WriteField(l, FieldKey.R, c.R);
        WriteField(l, FieldKey.G, c.G);
        WriteField(l, FieldKey.B, c.B);
        WriteField(l, FieldKey.A, c.A);
    }
}
