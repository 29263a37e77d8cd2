/*
 * Moves values across the Lua stack in both directions: the Push methods put .NET values on top of
 * it, and the TryGet and Read methods convert what lies at an index. PushAny picks a conversion by
 * runtime type and ToObject by Lua type, while PushValue and TryGetValue pick by the static type T
 * and fall back to the slower paths. Collections recurse element by element through PushAny and
 * TryGetValue. Vector, quaternion and colour tables depend on shared registry references, the
 * metatables and the field names, so InitFieldKeys must run before one of them is read or pushed.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// Conversions between Lua values and .NET values. The TryGet* readers never raise and never allocate for
// value types; generated entries call them and report a failed read with ArgError.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Registry references of the value metatables. The Push overloads attach them to new tables
    /// and TryReadValueTable compares against them, so both directions must use the same reference
    /// for a value to come back as its own type.
    /// </summary>
    private int _vector2Mt = LuaApi.NoRef;
    private int _vector3Mt = LuaApi.NoRef;
    private int _vector4Mt = LuaApi.NoRef;
    private int _quaternionMt = LuaApi.NoRef;
    private int _colorMt = LuaApi.NoRef;

    // ---- strings ----

    /// <summary>Pushes a string as UTF-8 (embedded zeros kept); null pushes nil.</summary>
    public static void PushString(nint l, string? s)
    {
        if (s is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        // This is the worst case, three bytes for each char plus one spare char: 169 chars give
        // 510 and use the stack buffer, 170 give 513 and rent from the pool.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            fixed (char* c = s)
            {
                // The encoded length n goes to Lua, not max, because the tail of the buffer is
                // unwritten.
                var n = Encoding.UTF8.GetBytes(c, s.Length, buffer, max);
                LuaApi.lua_pushlstring(l, buffer, (nuint)n);
            }
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            // The rented array may be longer than max, so only n says how much of it is text.
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
                LuaApi.lua_pushlstring(l, p, (nuint)n);
        }
        finally
        {
            // Lua copies the bytes during the push, so the buffer can go back at once, and it goes
            // back too when encoding throws.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint l, ReadOnlySpan<byte> bytes)
    {
        // Pinning lasts only for the call, which is enough because Lua keeps its own copy. An
        // empty span pins as a null pointer with length 0.
        fixed (byte* p = bytes)
            LuaApi.lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="index"/> (numbers are converted like Lua does), else null.</summary>
    public static string? ReadString(nint l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type != LuaApi.TString && type != LuaApi.TNumber)
            return null;
        // Numbers are formatted here rather than by lua_tolstring, which would turn the stack slot
        // itself into a string and so upset later reads of the slot or a table traversal using it
        // as its key. 3.0 gives "3" and 2.5 gives "2.5".
        if (type == LuaApi.TNumber)
            return FormatNumber(LuaApi.lua_tonumber(l, index));
        var p = LuaApi.lua_tolstring(l, index, out var len);
        // The length travels with the pointer because a Lua string may contain zero bytes.
        return ScriptStrings.Read(p, (int)len);
    }

    public static byte[]? ReadBytes(nint l, int index)
    {
        // Stricter than ReadString: a number is refused here, not formatted.
        if (LuaApi.lua_type(l, index) != LuaApi.TString)
            return null;
        var p = LuaApi.lua_tolstring(l, index, out var len);
        // The bytes belong to Lua and may be collected once the string is no longer referenced, so
        // the caller gets a copy.
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    // Lua's own "%.14g" form, so that numbers read as strings look the same as tostring() shows them.
    private static string FormatNumber(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);

    // ---- scalars ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetDouble(nint l, int index, out double value)
    {
        // Testing the exact type keeps Lua's string coercion out: the string "12" fails here
        // although lua_tonumber would convert it.
        if (LuaApi.lua_type(l, index) == LuaApi.TNumber)
        {
            value = LuaApi.lua_tonumber(l, index);
            return true;
        }
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetSingle(nint l, int index, out float value)
    {
        var ok = TryGetDouble(l, index, out var d);
        // On failure d is 0, so value is 0 as well. A double outside the range of float becomes an
        // infinity and still counts as read.
        value = (float)d;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetInt32(nint l, int index, out int value)
    {
        var ok = TryGetDouble(l, index, out var d);
        // The cast drops the fraction towards zero, so 2.9 reads as 2 and -2.9 as -2, and the read
        // still succeeds.
        value = ok ? (int)d : 0;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetInt64(nint l, int index, out long value)
    {
        var ok = TryGetDouble(l, index, out var d);
        // The value arrives as a double, so whole numbers are exact only up to 2^53 in magnitude.
        value = ok ? (long)d : 0;
        return ok;
    }

    /// <summary>Booleans; nil and none read as false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetBoolean(nint l, int index, out bool value)
    {
        var type = LuaApi.lua_type(l, index);
        // Lua's truthiness is not applied: the number 1 leaves value false and the method returns
        // false, whereas nil leaves value false and returns true.
        value = type == LuaApi.TBoolean && LuaApi.lua_toboolean(l, index) != 0;
        return type is LuaApi.TBoolean or LuaApi.TNil or LuaApi.TNone;
    }

    /// <summary>Strings (numbers convert); nil reads as null.</summary>
    public static bool TryGetString(nint l, int index, out string? value)
    {
        var type = LuaApi.lua_type(l, index);
        // ReadString gives null both for nil and for an unconvertible value such as a table, so
        // the type taken beforehand decides which null is a success.
        value = ReadString(l, index);
        return value is not null || type is LuaApi.TNil or LuaApi.TNone;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint l, double value) => LuaApi.lua_pushnumber(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint l, bool value) => LuaApi.lua_pushboolean(l, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(nint l) => LuaApi.lua_pushnil(l);

    // ---- vectors, quaternions, colours: tables with the support scripts' metatables ----

    // Field names of the value tables (x y z w r g b a), kept as registry references so that the shim
    // reads or writes a whole table in one call without hashing new key strings.
    private readonly int[] _fieldKeys = new int[8];

    /// <summary>
    /// Fills _fieldKeys. luaL_ref pops each name it stores, so the stack ends as it began.
    /// </summary>
    private void InitFieldKeys(nint l)
    {
        // The order is a contract with the offsets passed as first: vectors and quaternions start
        // at 0. Moving a name would silently make values use the wrong fields.
        string[] names = ["x", "y", "z", "w", "r", "g", "b", "a"];
        for (var i = 0; i < names.Length; i++)
        {
            PushString(l, names[i]);
            _fieldKeys[i] = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
    }

    // x, y, z, w at 0..3 and r, g, b, a at 4..7 of _fieldKeys
    private bool ReadFields(nint l, int index, int first, int n, double* values)
    {
        // Pins the key array from slot first on, so first + n must not exceed 8 and values must
        // have room for n doubles. The read succeeds only if the shim reports n fields; a partial
        // read is a failure.
        fixed (int* keys = &_fieldKeys[first])
            return LuaApi.moonfold_getfields(l, index, keys, n, values) == n;
    }

    /// <summary>
    /// Counterpart of ReadFields: the shim gets the same run of keys plus the metatable reference
    /// that marks the table's type.
    /// </summary>
    private void PushFields(nint l, int metatableRef, int first, int n, double* values)
    {
        fixed (int* keys = &_fieldKeys[first])
            LuaApi.moonfold_newfields(l, metatableRef, keys, n, values);
    }

    public bool TryGetVector2(nint l, int index, out Vector2 v)
    {
        // The double buffer lives on the stack, so a read allocates nothing. No metatable is
        // passed to ReadFields; the field names alone are asked for, which lets a script use a
        // plain table with x and y.
        var d = stackalloc double[2];
        var ok = ReadFields(l, index, 0, 2, d);
        v = ok ? new Vector2((float)d[0], (float)d[1]) : default;
        return ok;
    }

    public bool TryGetVector3(nint l, int index, out Vector3 v)
    {
        var d = stackalloc double[3];
        var ok = ReadFields(l, index, 0, 3, d);
        v = ok ? new Vector3((float)d[0], (float)d[1], (float)d[2]) : default;
        return ok;
    }

    public bool TryGetVector4(nint l, int index, out Vector4 v)
    {
        var d = stackalloc double[4];
        var ok = ReadFields(l, index, 0, 4, d);
        v = ok ? new Vector4((float)d[0], (float)d[1], (float)d[2], (float)d[3]) : default;
        return ok;
    }

    public bool TryGetQuaternion(nint l, int index, out Quaternion q)
    {
        // Uses the same four fields as Vector4. The two differ only by metatable, which matters to
        // TryReadValueTable, where no static type tells them apart.
        var d = stackalloc double[4];
        var ok = ReadFields(l, index, 0, 4, d);
        q = ok ? new Quaternion((float)d[0], (float)d[1], (float)d[2], (float)d[3]) : default;
        return ok;
    }

    public void Push(nint l, Vector2 v)
    {
        // Widening float to double is exact, so a component pushed and read back unchanged is the
        // same float.
        var d = stackalloc double[2] { v.X, v.Y };
        PushFields(l, _vector2Mt, 0, 2, d);
    }

    public void Push(nint l, Vector3 v)
    {
        var d = stackalloc double[3] { v.X, v.Y, v.Z };
        PushFields(l, _vector3Mt, 0, 3, d);
    }

    public void Push(nint l, Vector4 v)
    {
        var d = stackalloc double[4] { v.X, v.Y, v.Z, v.W };
        PushFields(l, _vector4Mt, 0, 4, d);
    }

    public void Push(nint l, Quaternion q)
    {
        var d = stackalloc double[4] { q.X, q.Y, q.Z, q.W };
        PushFields(l, _quaternionMt, 0, 4, d);
    }

    // ---- sequences ----

    /// <summary>A Lua sequence (1..#t) or a host list's handle as an array; nil reads as null.</summary>
    public bool TryGetArray<T>(nint l, int index, out T[]? array)
    {
        // Set first so that each failing return leaves null behind, never a half-filled array.
        array = null;
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TNil or LuaApi.TNone)
            return true;
        if (type == LuaApi.TUserdata && TryGetHostList<T>(l, index, out var hostList))
        {
            // The host list is copied, so later changes to the array do not reach the list.
            // TryGetList returns the list itself instead.
            array = [.. hostList];
            return true;
        }
        if (type != LuaApi.TTable)
            return false;
        // A relative index would shift once an element is pushed in the loop, so it becomes
        // absolute: with 5 values on the stack, -1 turns into 5 + -1 + 1 = 5.
        if (index < 0)
            index = LuaApi.lua_gettop(l) + index + 1;
        // The raw length ignores metamethods. In a table with holes it may be any border, so
        // elements past a nil can be left out.
        var n = (int)LuaApi.lua_objlen(l, index);
        var result = n == 0 ? [] : new T[n];
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(l, index, i + 1);
            // One bad element fails the whole read: {1, "a"} as int[] returns false. A nil element
            // fails for numbers but passes for types that accept nil, such as string or bool.
            var ok = TryGetValue(l, -1, out result[i]);
            // Popped before ok is tested, so the stack is balanced on both ways out.
            LuaApi.lua_pop(l, 1);
            if (!ok)
                return false;
        }
        array = result;
        return true;
    }

    /// <summary>A Lua sequence as a new list, or a host list's handle as that list itself; nil reads as null.</summary>
    public bool TryGetList<T>(nint l, int index, out List<T>? list)
    {
        // Must come before TryGetArray, which would accept the same handle but copy it. Here
        // script and host go on sharing one list.
        if (TryGetHostList(l, index, out list))
            return true;
        list = null;
        if (!TryGetArray<T>(l, index, out var array))
            return false;
        if (array is not null)
            list = [.. array];
        return true;
    }

    private bool TryGetHostList<T>(nint l, int index, out List<T> list)
    {
        // The element type must match exactly: a List<int> handle is not found when T is long.
        var found = TryGetHandleTarget(l, index, out var o) && o is List<T>;
        // On failure list is null despite its non-nullable type, so callers must look at the
        // result first.
        list = found ? (List<T>)o! : null!;
        return found;
    }

    public void PushSequence(nint l, IEnumerable? items)
    {
        if (items is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        // Only a size hint for the new table; with an unknown count it starts at 0 and grows.
        var count = items is ICollection c ? c.Count : 0;
        // Nested collections come back here through PushAny, so each level reserves its own slots.
        EnsureStack(l, 3);
        LuaApi.lua_createtable(l, count, 0);
        var i = 0;
        foreach (var item in items)
        {
            PushAny(l, item);
            // lua_rawseti pops the item, leaving the table on top again. The index is raised
            // first, so items start at 1. A null item stores nil and leaves a hole: [1, null, 3]
            // fills only 1 and 3.
            LuaApi.lua_rawseti(l, -2, ++i);
        }
    }

    /// <summary>
    /// A dictionary as a table of its keys and values. A key that reads as nil in Lua (a destroyed object)
    /// leaves its entry out; a NaN key cannot index a table and is refused before Lua would raise.
    /// </summary>
    public void PushDictionary(nint l, IDictionary? dict)
    {
        if (dict is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        EnsureStack(l, 4);
        LuaApi.lua_createtable(l, 0, dict.Count);
        foreach (DictionaryEntry entry in dict)
        {
            // Checked before the key is pushed, when only the new table is on the stack; one pop
            // then restores the caller's stack before the throw.
            if (IsNaN(entry.Key))
            {
                LuaApi.lua_pop(l, 1);
                throw new ArgumentException(NaNKeyMessage);
            }
            PushAny(l, entry.Key);
            if (LuaApi.lua_type(l, -1) == LuaApi.TNil)
            {
                // Only the key is removed, so the table is on top for the next entry.
                LuaApi.lua_pop(l, 1);
                continue;
            }
            PushAny(l, entry.Value);
            // The table lies at -3 below key and value, and both are popped. A null value stores
            // nil, so its key is absent in Lua.
            LuaApi.lua_rawset(l, -3);
        }
    }

    /// <summary>What a host function says when a key it would store is NaN.</summary>
    public const string NaNKeyMessage = "NaN cannot be a table key";

    /// <summary>
    /// True for a NaN number: lua_rawset raises "table index is NaN" for such a key, through managed frames,
    /// so every table made from .NET values checks its keys with this first.
    /// </summary>
    public static bool IsNaN(object? key) => key switch
    {
        double d => double.IsNaN(d),
        float f => float.IsNaN(f),
        _ => false,
    };

    /// <summary>Room for <paramref name="n"/> more values, or an exception (nested values deeper than Lua's stack).</summary>
    public static void EnsureStack(nint l, int n)
    {
        // lua_checkstack reports failure by returning 0 instead of raising, which lets it surface
        // as a .NET exception.
        if (LuaApi.lua_checkstack(l, n) == 0)
            throw new InvalidOperationException("value nested too deeply for the Lua stack");
    }

    // ---- generic ----

    /// <summary>Reads a value of any supported type; the JIT folds the type tests for value types.</summary>
    public bool TryGetValue<T>(nint l, int index, out T value)
    {
        // Unsafe.As reinterprets the local as T without boxing. That is valid only because the
        // test has shown T to be exactly that type, so each test and its cast must change
        // together.
        if (typeof(T) == typeof(double)) { var ok = TryGetDouble(l, index, out var d); value = Unsafe.As<double, T>(ref d); return ok; }
        if (typeof(T) == typeof(float)) { var ok = TryGetSingle(l, index, out var d); value = Unsafe.As<float, T>(ref d); return ok; }
        if (typeof(T) == typeof(int)) { var ok = TryGetInt32(l, index, out var d); value = Unsafe.As<int, T>(ref d); return ok; }
        if (typeof(T) == typeof(long)) { var ok = TryGetInt64(l, index, out var d); value = Unsafe.As<long, T>(ref d); return ok; }
        if (typeof(T) == typeof(bool)) { var ok = TryGetBoolean(l, index, out var d); value = Unsafe.As<bool, T>(ref d); return ok; }
        if (typeof(T) == typeof(Vector2)) { var ok = TryGetVector2(l, index, out var d); value = Unsafe.As<Vector2, T>(ref d); return ok; }
        if (typeof(T) == typeof(Vector3)) { var ok = TryGetVector3(l, index, out var d); value = Unsafe.As<Vector3, T>(ref d); return ok; }
        if (typeof(T) == typeof(Vector4)) { var ok = TryGetVector4(l, index, out var d); value = Unsafe.As<Vector4, T>(ref d); return ok; }
        if (typeof(T) == typeof(Quaternion)) { var ok = TryGetQuaternion(l, index, out var d); value = Unsafe.As<Quaternion, T>(ref d); return ok; }
        if (typeof(T) == typeof(Moonfold.Engine.Mathematics.Color)) { var ok = TryGetColor(l, index, out var d); value = Unsafe.As<Moonfold.Engine.Mathematics.Color, T>(ref d); return ok; }
        // Has to precede the IsValueType branch, since enums are value types too. The number is
        // not checked against the declared members, and a failed read gives the member value 0.
        if (typeof(T).IsEnum)
        {
            var ok = TryGetInt64(l, index, out var d);
            value = (T)Enum.ToObject(typeof(T), d);
            return ok;
        }
        if (typeof(T) == typeof(string)) { var ok = TryGetString(l, index, out var s); value = (T)(object)s!; return ok; }
        // Reading as object always succeeds; a value with no .NET form comes back as null.
        if (typeof(T) == typeof(object)) { value = (T)ToObject(l, index)!; return true; }
        // Takes the value types without a branch above, including short, byte and nullable types.
        if (typeof(T).IsValueType)
        {
            var ok = TryGetStruct(l, index, out value);
            return ok;
        }
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            var ok = TryGetDelegate(l, index, typeof(T), out var del);
            value = (T)(object)del!;
            return ok;
        }
        if (typeof(T) == typeof(LuaFunction)) { var ok = TryGetFunction(l, index, out var f); value = (T)(object)f!; return ok; }
        if (typeof(T) == typeof(LuaTable)) { var ok = TryGetTable(l, index, out var t); value = (T)(object)t!; return ok; }
        {
            // The remaining reference types. Arrays and lists have no branch here, so they end up
            // here too; TryGetArray and TryGetList have to be called directly.
            var ok = TryGetObject<T>(l, index, out var o);
            value = o!;
            return ok;
        }
    }

    /// <summary>Pushes a value of any supported type; the JIT folds the type tests for value types.</summary>
    public void PushValue<T>(nint l, T value)
    {
        if (typeof(T) == typeof(double)) { LuaApi.lua_pushnumber(l, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { LuaApi.lua_pushnumber(l, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { LuaApi.lua_pushnumber(l, Unsafe.As<T, int>(ref value)); return; }
        // Lua gets a double, so a long beyond 2^53 is rounded: 9007199254740993 arrives as
        // 9007199254740992.
        if (typeof(T) == typeof(long)) { LuaApi.lua_pushnumber(l, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { LuaApi.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(Vector2)) { Push(l, Unsafe.As<T, Vector2>(ref value)); return; }
        if (typeof(T) == typeof(Vector3)) { Push(l, Unsafe.As<T, Vector3>(ref value)); return; }
        if (typeof(T) == typeof(Vector4)) { Push(l, Unsafe.As<T, Vector4>(ref value)); return; }
        if (typeof(T) == typeof(Quaternion)) { Push(l, Unsafe.As<T, Quaternion>(ref value)); return; }
        // Everything else is dispatched by runtime type, which boxes the remaining value types,
        // colours among them.
        PushAny(l, value);
    }

    /// <summary>Pushes any .NET value by its runtime type: null as nil, engine objects as handles.</summary>
    public void PushAny(nint l, object? value)
    {
        // the common cases first: each is one exact type test
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); return;
            case double d: LuaApi.lua_pushnumber(l, d); return;
            case string s: PushString(l, s); return;
            case bool b: LuaApi.lua_pushboolean(l, b ? 1 : 0); return;
            case int i: LuaApi.lua_pushnumber(l, i); return;
            case float f: LuaApi.lua_pushnumber(l, f); return;
            case Moonfold.Engine.Core.EngineObject e: PushObject(l, e); return;
        }
        // Separating value types here spares reference types the long run of tests below.
        if (value is ValueType)
        {
            switch (value)
            {
                case long n: LuaApi.lua_pushnumber(l, n); return;
                case Vector3 v: Push(l, v); return;
                case Vector2 v: Push(l, v); return;
                case Quaternion q: Push(l, q); return;
                case Vector4 v: Push(l, v); return;
                case Moonfold.Engine.Mathematics.Color c: Push(l, c); return;
                case short n: LuaApi.lua_pushnumber(l, n); return;
                case byte n: LuaApi.lua_pushnumber(l, n); return;
                case uint n: LuaApi.lua_pushnumber(l, n); return;
                case ulong n: LuaApi.lua_pushnumber(l, n); return;
                case sbyte n: LuaApi.lua_pushnumber(l, n); return;
                case ushort n: LuaApi.lua_pushnumber(l, n); return;
                // A char crosses as a string of one character, not as its numeric code.
                case char c: PushString(l, c.ToString()); return;
                // A boxed enum does not match the integer cases above, even with the same
                // underlying type, so it needs this one.
                case Enum e: LuaApi.lua_pushnumber(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            }
            PushObject(l, value);
            return;
        }
        switch (value)
        {
            // A reference number means something only in the registry of its own state, so a
            // reference from another state is not matched here.
            case LuaRef r when r.State == this: r.Push(l); return;
            // Must stay ahead of the Array case, or bytes would become a table of numbers instead
            // of a Lua string.
            case byte[] bytes: PushBytes(l, bytes); return;
            // Enumeration flattens arrays of higher rank: a 2 by 3 array becomes one sequence of
            // 6.
            case Array a: PushSequence(l, a); return;
            // a collection type registered as a class crosses as itself (a handle), not as a copy
            case IList or IDictionary when _classes.ContainsKey(value.GetType()): PushObject(l, value); return;
            // Tests the runtime type itself, so a non-generic class derived from List<int> is not
            // copied and goes to PushObject.
            case IList list when list.GetType().IsGenericType: PushSequence(l, list); return;
            case IDictionary dict when dict.GetType().IsGenericType: PushDictionary(l, dict); return;
        }
        PushObject(l, value);
    }

    /// <summary>The value at <paramref name="index"/> as .NET: numbers as double, tables and functions as references.</summary>
    public object? ToObject(nint l, int index)
    {
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TNumber: return LuaApi.lua_tonumber(l, index);
            case LuaApi.TString: return ReadString(l, index);
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(l, index) != 0;
            case LuaApi.TTable:
                // Tried before the general case, so a table with a vector metatable becomes a
                // boxed vector rather than a LuaTable.
                if (TryReadValueTable(l, index, out var boxed))
                    return boxed;
                // luaL_ref pops what it stores, so a copy is pushed and the slot at index stays.
                // The registry entry keeps the table alive for the LuaTable.
                LuaApi.lua_pushvalue(l, index);
                return new LuaTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
            case LuaApi.TFunction:
                LuaApi.lua_pushvalue(l, index);
                return new LuaFunction(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
            case LuaApi.TUserdata:
                return TryGetHandleTarget(l, index, out var target) ? target : null;
            default: return null;
        }
    }

    // Tables carrying one of the value metatables read back as their .NET value.
    private bool TryReadValueTable(nint l, int index, out object? value)
    {
        value = null;
        // Nothing is pushed when there is no metatable, so returning here needs no pop.
        if (LuaApi.lua_getmetatable(l, index) == 0)
            return false;
        int which = -1;
        // Positions here are the case numbers of the switch below, so both must be changed
        // together.
        int[] refs = [_vector2Mt, _vector3Mt, _vector4Mt, _quaternionMt, _colorMt];
        for (var i = 0; i < refs.Length && which < 0; i++)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, refs[i]);
            // The candidate is at -1 and the table's metatable at -2. Raw equality compares
            // identity and runs no metamethod.
            if (LuaApi.lua_rawequal(l, -1, -2) != 0)
                which = i;
            LuaApi.lua_pop(l, 1);
        }
        // Removes the metatable before the fields are read, so that a negative index points at the
        // table again.
        LuaApi.lua_pop(l, 1);
        switch (which)
        {
            case 0: { TryGetVector2(l, index, out var v); value = v; return true; }
            case 1: { TryGetVector3(l, index, out var v); value = v; return true; }
            case 2: { TryGetVector4(l, index, out var v); value = v; return true; }
            case 3: { TryGetQuaternion(l, index, out var v); value = v; return true; }
            case 4: return TryReadColorBoxed(l, index, out value);
            default: return false;
        }
    }

    /// <summary>
    /// Nil succeeds with a null function; only a value of another type is a failure. Each
    /// successful read of a function makes a new registry reference and a new LuaFunction, even for
    /// the same Lua function.
    /// </summary>
    public bool TryGetFunction(nint l, int index, out LuaFunction? function)
    {
        var type = LuaApi.lua_type(l, index);
        function = null;
        if (type is LuaApi.TNil or LuaApi.TNone)
            return true;
        if (type != LuaApi.TFunction)
            return false;
        LuaApi.lua_pushvalue(l, index);
        function = new LuaFunction(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
        return true;
    }

    /// <summary>
    /// Works like TryGetFunction but for tables. Unlike ToObject it does not look at the metatable,
    /// so a vector's table also comes back as a LuaTable.
    /// </summary>
    public bool TryGetTable(nint l, int index, out LuaTable? table)
    {
        var type = LuaApi.lua_type(l, index);
        table = null;
        if (type is LuaApi.TNil or LuaApi.TNone)
            return true;
        if (type != LuaApi.TTable)
            return false;
        LuaApi.lua_pushvalue(l, index);
        table = new LuaTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
        return true;
    }
}
