/*
 * Copies values between the Lua stack and managed objects, recursing once per table level. TryRead
 * converts scalars itself and passes tables to TryReadTable, which calls TryRead back for each
 * value with a greater depth. Reading leaves the stack at the height it found, whether it succeeds
 * or fails. Push works the other way and counts on each nested call leaving exactly one value on
 * top, since the table writes address their operands from there.
 */
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries;

/// <summary>Lua values to and from the neutral value tree of the struct codec. Never raises.</summary>
internal static class LuaTreeConversion
{
    /// <summary>
    /// The outermost value has depth 0, so reading accepts tables at depths 0 to 63 and refuses one
    /// at 64. This also ends the walk through a table that contains itself.
    /// </summary>
    private const int kMaxDepth = 64;

    /// <summary>Reads a value; false (with a message) for values the tree cannot hold or tables nested too deep.</summary>
    public static bool TryRead(nint l, int index, out object? value, out string? error, int depth = 0)
    {
        error = null;
        value = null;
        switch (LuaApi.lua_type(l, index))
        {
            // nil succeeds with a null value, so callers must test the return value and not the
            // result.
            case LuaApi.TNil or LuaApi.TNone:
                return true;
            case LuaApi.TBoolean:
                value = LuaApi.lua_toboolean(l, index) != 0;
                return true;
            case LuaApi.TNumber:
                value = LuaApi.lua_tonumber(l, index);
                return true;
            case LuaApi.TString:
                value = LuaState.ReadBytes(l, index);
                return true;
            case LuaApi.TTable:
                return TryReadTable(l, index, out value, out error, depth);
            default:
                error = $"cannot convert a {LuaState.TypeName(LuaApi.lua_type(l, index))} value";
                return false;
        }
    }

    private static bool TryReadTable(nint l, int index, out object? value, out string? error, int depth)
    {
        value = null;
        if (depth >= kMaxDepth)
        {
            error = "table nested too deeply (or refers to itself)";
            return false;
        }
        // Relative indexes shift with each push, so the index is made absolute first. With five
        // values on the stack, -1 becomes 5 + -1 + 1 = 5.
        if (index < 0)
            index = LuaApi.lua_gettop(l) + index + 1;
        // Each open level keeps a key and a value on the stack. At 64 levels that is 128 slots,
        // well over the 20 that Lua guarantees a C function.
        if (LuaApi.lua_checkstack(l, 4) == 0)
        {
            error = "stack overflow";
            return false;
        }
        var dict = new Dictionary<object, object?>(LuaKeyComparer.Instance);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, index) != 0)
        {
            // The type is checked before the key is read because converting a number key to a
            // string in place would confuse the next lua_next.
            object? key = LuaApi.lua_type(l, -2) switch
            {
                LuaApi.TString => LuaState.ReadString(l, -2),
                LuaApi.TNumber => LuaApi.lua_tonumber(l, -2),
                LuaApi.TBoolean => LuaApi.lua_toboolean(l, -2) != 0,
                _ => null,
            };
            if (key is null)
            {
                // Drops both the value and the key, as the loop is abandoned and no lua_next will
                // consume the key.
                LuaApi.lua_pop(l, 2);
                error = "table keys must be strings, numbers or booleans";
                return false;
            }
            if (!TryRead(l, -1, out var v, out error, depth + 1))
            {
                LuaApi.lua_pop(l, 2);
                return false;
            }
            dict[key] = v;
            // Only the value goes; lua_next needs the key to find the following pair.
            LuaApi.lua_pop(l, 1);
        }
        // An empty table never enters the loop, so error still has to be assigned here.
        error = null;
        value = dict;
        return true;
    }

    /// <summary>
    /// Pushes a tree value. Keys that would read as nil are left out; a NaN key throws (with the partly
    /// built table popped) instead of letting lua_rawset raise "table index is NaN" through managed frames.
    /// </summary>
    public static void Push(LuaState state, nint l, object? value, int depth = 0)
    {
        // Pushing nil keeps the promise of one value per call, so the enclosing lua_rawset or
        // lua_rawseti still finds its operands. Three slots cover a table, a key and a value.
        if (depth > kMaxDepth || LuaApi.lua_checkstack(l, 3) == 0)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); return;
            case bool b: LuaApi.lua_pushboolean(l, b ? 1 : 0); return;
            case double d: LuaApi.lua_pushnumber(l, d); return;
            case long n: LuaApi.lua_pushnumber(l, n); return;
            case ulong n: LuaApi.lua_pushnumber(l, n); return;
            case int n: LuaApi.lua_pushnumber(l, n); return;
            case float f: LuaApi.lua_pushnumber(l, f); return;
            case byte[] bytes: LuaState.PushBytes(l, bytes); return;
            case string s: LuaState.PushString(l, s); return;
            // The interface is covariant for reference types: a List<string> matches here, while a
            // List<int> falls through to PushAny.
            case IReadOnlyList<object?> list:
                LuaApi.lua_createtable(l, list.Count, 0);
                for (var i = 0; i < list.Count; i++)
                {
                    Push(state, l, list[i], depth + 1);
                    // Lua sequences start at 1, so list[0] is stored at index 1. The call pops the
                    // element and leaves the table on top.
                    LuaApi.lua_rawseti(l, -2, i + 1);
                }
                return;
            case IReadOnlyDictionary<object, object?> dict:
                LuaApi.lua_createtable(l, 0, dict.Count);
                foreach (var (k, v) in dict)
                {
                    if (v is null)
                        continue;
                    // Tested before the key is pushed, while the new table is still on top, so one
                    // pop removes it.
                    if (LuaState.IsNaN(k))
                    {
                        LuaApi.lua_pop(l, 1);
                        throw new ArgumentException(LuaState.NaNKeyMessage);
                    }
                    Push(state, l, k, depth + 1);
                    // A key can turn into nil on the way, for example when it lies beyond the
                    // depth limit, and lua_rawset raises an error for a nil key. Popping it puts
                    // the table back on top for the next pair.
                    if (LuaApi.lua_type(l, -1) == LuaApi.TNil)
                    {
                        LuaApi.lua_pop(l, 1);
                        continue;
                    }
                    Push(state, l, v, depth + 1);
                    LuaApi.lua_rawset(l, -3);
                }
                return;
            default:
                state.PushAny(l, value);
                return;
        }
    }
}
