/*
 * Implements the two Lua tables for hand-written wire data: one appends values to a PbWriter, the
 * other reads them from a PbSlice through a cursor. The Open methods fill a table and record it in
 * PbContext as the metatable for the userdata that "new" creates. Each Lua function is a pair: an
 * unmanaged entry that only forwards to PbLibrary.Run, and a body that checks its userdata, does
 * the work and returns its result count. Bodies report bad input by throwing ProtobufException.
 * Pack and SliceUnpackBody walk a format string letter by letter, while TryGetData and Range
 * interpret data and range arguments for both halves.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// pb.buffer (writing wire values into a buffer) and pb.slice (reading them from data), with the format
/// letters they share: v d q s c b f F i j u x y I J U X Y; buffer.pack adds "(...)" for a length-delimited
/// group and "#" to insert a length, slice.unpack adds "@" (cursor), "*" (set cursor) and "+" (move it).
/// </summary>
internal static unsafe class PbBufferModule
{
    /// <summary>
    /// Leaves the finished table on the Lua stack for the caller. BufferNewBody needs the reference
    /// stored here, so this must run before the first buffer is made.
    /// </summary>
    public static void OpenBuffer(LuaState state, PbContext context)
    {
        var l = state.Handle;
        LuaApi.lua_createtable(l, 0, 12);
        // An absolute index keeps pointing at the table while later calls push and pop above it.
        var m = LuaApi.lua_gettop(l);
        PbLua.SetField(l, m, "new", &BufferNew, state);
        PbLua.SetField(l, m, "delete", &BufferDelete, state);
        PbLua.SetField(l, m, "reset", &BufferReset, state);
        PbLua.SetField(l, m, "tohex", &BufferToHex, state);
        PbLua.SetField(l, m, "result", &BufferResult, state);
        PbLua.SetField(l, m, "pack", &BufferPack, state);
        PbLua.SetField(l, m, "__len", &BufferLen, state);
        PbLua.SetField(l, m, "__tostring", &BufferToString, state);
        PbLua.SetField(l, m, "__gc", &Gc, state);
        context.BufferMetatableRef = Metatable(l, m);
    }

    /// <summary>
    /// Built like the buffer table; SliceNewBody depends on the metatable reference stored at the
    /// end.
    /// </summary>
    public static void OpenSlice(LuaState state, PbContext context)
    {
        var l = state.Handle;
        LuaApi.lua_createtable(l, 0, 12);
        var m = LuaApi.lua_gettop(l);
        PbLua.SetField(l, m, "new", &SliceNew, state);
        PbLua.SetField(l, m, "delete", &SliceDelete, state);
        PbLua.SetField(l, m, "reset", &SliceReset, state);
        PbLua.SetField(l, m, "result", &SliceResult, state);
        PbLua.SetField(l, m, "level", &SliceLevel, state);
        PbLua.SetField(l, m, "enter", &SliceEnter, state);
        PbLua.SetField(l, m, "leave", &SliceLeave, state);
        PbLua.SetField(l, m, "unpack", &SliceUnpack, state);
        PbLua.SetField(l, m, "__len", &SliceLen, state);
        PbLua.SetField(l, m, "__tostring", &SliceToString, state);
        PbLua.SetField(l, m, "__gc", &Gc, state);
        context.SliceMetatableRef = Metatable(l, m);
    }

    // The module table is also the objects' metatable and method table.
    private static int Metatable(nint l, int m)
    {
        // With the table as its own "__index", a call such as b:pack(...) on a userdata finds
        // "pack" in this same table.
        LuaState.PushString(l, "__index");
        LuaApi.lua_pushvalue(l, m);
        LuaApi.lua_rawset(l, m);
        // luaL_ref pops the value it stores, so a second copy is pushed and the table itself stays
        // at index m. The registry reference also keeps the metatable alive if a script drops the
        // module table.
        LuaApi.lua_pushvalue(l, m);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Data an argument holds: a string, a pb.Buffer's contents or what remains of a pb.Slice's view.</summary>
    public static bool TryGetData(nint l, int index, PbContext context, out ReadOnlySpan<byte> data)
    {
        // The span can alias memory that Lua or a writer owns, so the callers here copy it before
        // keeping it or writing it anywhere.
        _ = context;
        switch (LuaApi.lua_type(l, index))
        {
            // The type tag is tested without conversion, so a Lua number gives false. Append
            // handles numbers before calling this; the "s" and "c" formats reject them.
            case LuaApi.TString:
                data = PbNative.StringAt(l, index);
                return true;
            case LuaApi.TUserdata:
                if (PbUserdata.Get<PbWriter>(l, index) is { } w)
                {
                    data = w.Written;
                    return true;
                }
                if (PbUserdata.Get<PbSlice>(l, index) is { } s)
                {
                    // Only the unread part counts: a slice over "abcd" whose cursor has passed two
                    // bytes supplies "cd".
                    data = s.Remaining;
                    return true;
                }
                break;
        }
        data = default;
        return false;
    }

    /// <summary>The optional range arguments i, j (1-based, inclusive, negative from the end) as [from, to).</summary>
    public static (int From, int To) Range(nint l, int index, int length, string function)
    {
        // For length 5, the defaults 1 and -1 give (0, 5), and -2 with -1 gives i = 4, j = 5 and
        // so (3, 5).
        var i = PbLua.OptInteger(l, index, 1, function);
        var j = PbLua.OptInteger(l, index + 1, -1, function);
        // A start before the first byte is pulled up to 1: with length 5, -9 gives -3 and then 1.
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        // A negative end is not raised to 1, so one that lies before the data stays below i and
        // yields the empty range.
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        // Covers empty data, reversed ranges and a start past the end. Results therefore satisfy 0
        // <= From <= To <= length, which lets callers slice with them directly.
        if (i > j) return (0, 0);
        return ((int)i - 1, (int)j);
    }

    /// <summary>Pushes bytes as upper-case hex digits separated by spaces.</summary>
    public static void PushHex(nint l, ReadOnlySpan<byte> data)
    {
        // Handled apart because the size formula below would give -1 for no bytes.
        if (data.IsEmpty)
        {
            LuaState.PushBytes(l, []);
            return;
        }
        // Each byte takes two digits plus a separator, except that the first has no separator: 0A
        // FF needs 2 * 3 - 1 = 5 characters.
        var text = new byte[data.Length * 3 - 1];
        for (var i = 0; i < data.Length; i++)
        {
            if (i > 0) text[i * 3 - 1] = (byte)' ';
            text[i * 3] = (byte)"0123456789ABCDEF"[data[i] >> 4];
            text[i * 3 + 1] = (byte)"0123456789ABCDEF"[data[i] & 15];
        }
        LuaState.PushBytes(l, text);
    }

    /// <summary>
    /// Turns a missing or wrong userdata into a Lua-style argument error, so the bodies can use the
    /// result without a null test.
    /// </summary>
    private static PbWriter CheckBuffer(nint l, int index, string function) =>
        PbUserdata.Get<PbWriter>(l, index) ?? throw new ProtobufException(LuaState.ArgTypeError(l, function, index, "pb.Buffer"));

    private static PbSlice CheckSlice(nint l, int index, string function) =>
        PbUserdata.Get<PbSlice>(l, index) ?? throw new ProtobufException(LuaState.ArgTypeError(l, function, index, "pb.Slice"));

    /// <summary>
    /// Shared by both metatables, since the body frees whatever userdata is at index 1 without
    /// asking for its type.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Gc(nint l, nint s) => PbLibrary.Run(l, s, &GcBody);

    private static int GcBody(nint l, PbContext context)
    {
        _ = context;
        PbUserdata.Free(l, 1);
        return 0;
    }

    // ---- pb.buffer ----

    [UnmanagedCallersOnly]
    private static int BufferNew(nint l, nint s) => PbLibrary.Run(l, s, &BufferNewBody);

    private static int BufferNewBody(nint l, PbContext context)
    {
        // The contents are gathered before the userdata is pushed, because Append treats
        // everything up to the stack top as an argument. A bad argument also throws before any
        // userdata exists.
        var writer = new PbWriter();
        Append(l, context, writer, 1, "new");
        PbUserdata.Push(l, writer, context.BufferMetatableRef);
        return 1;
    }

    /// <summary>
    /// Concatenates the arguments from index "from" to the stack top, without length prefixes. No
    /// arguments leave the writer as it was.
    /// </summary>
    private static void Append(nint l, PbContext context, PbWriter writer, int from, string function)
    {
        var n = LuaApi.lua_gettop(l);
        for (var i = from; i <= n; i++)
        {
            // A number is appended as its decimal text, not as a wire value: 12 adds the two
            // characters "1" and "2".
            if (LuaApi.lua_type(l, i) == LuaApi.TNumber)
            {
                writer.WriteRaw(System.Text.Encoding.ASCII.GetBytes(LuaValueTree.FormatNumber(LuaApi.lua_tonumber(l, i))));
                continue;
            }
            if (!TryGetData(l, i, context, out var data)) throw new ProtobufException(LuaState.ArgTypeError(l, function, i, "string"));
            writer.WriteRaw(data.ToArray());
        }
    }

    [UnmanagedCallersOnly]
    private static int BufferDelete(nint l, nint s) => PbLibrary.Run(l, s, &BufferDeleteBody);

    /// <summary>
    /// Only empties the writer. The userdata is not freed here, so the object still passes
    /// CheckBuffer and can be filled again.
    /// </summary>
    private static int BufferDeleteBody(nint l, PbContext context)
    {
        _ = context;
        CheckBuffer(l, 1, "delete").Reset();
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int BufferReset(nint l, nint s) => PbLibrary.Run(l, s, &BufferResetBody);

    private static int BufferResetBody(nint l, PbContext context)
    {
        var b = CheckBuffer(l, 1, "reset");
        // The new contents are built in a second writer first. This lets b:reset(b) read b before
        // it is cleared, and a bad argument throws while b still has its old contents.
        var copy = new PbWriter();
        Append(l, context, copy, 2, "reset");
        b.Reset();
        b.WriteRaw(copy.Written);
        // Dropping everything but the buffer makes it the return value, so calls can be chained.
        LuaApi.lua_settop(l, 1);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int BufferToHex(nint l, nint s) => PbLibrary.Run(l, s, &BufferToHexBody);

    private static int BufferToHexBody(nint l, PbContext context)
    {
        _ = context;
        var b = CheckBuffer(l, 1, "tohex");
        // The range counts from the first byte written; without arguments it covers the whole
        // buffer.
        var (from, to) = Range(l, 2, b.Length, "tohex");
        PushHex(l, b.Written[from..to]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int BufferResult(nint l, nint s) => PbLibrary.Run(l, s, &BufferResultBody);

    private static int BufferResultBody(nint l, PbContext context)
    {
        _ = context;
        var b = CheckBuffer(l, 1, "result");
        var (from, to) = Range(l, 2, b.Length, "result");
        LuaState.PushBytes(l, b.Written[from..to]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int BufferLen(nint l, nint s) => PbLibrary.Run(l, s, &BufferLenBody);

    private static int BufferLenBody(nint l, PbContext context)
    {
        _ = context;
        LuaApi.lua_pushnumber(l, CheckBuffer(l, 1, "len").Length);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int BufferToString(nint l, nint s) => PbLibrary.Run(l, s, &BufferToStringBody);

    private static int BufferToStringBody(nint l, PbContext context)
    {
        _ = context;
        // The "x8" format pads short addresses to eight digits but does not cut longer ones.
        LuaState.PushString(l, $"pb.Buffer: 0x{LuaApi.lua_topointer(l, 1):x8}");
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int BufferPack(nint l, nint s) => PbLibrary.Run(l, s, &BufferPackBody);

    private static int BufferPackBody(nint l, PbContext context)
    {
        var b = CheckBuffer(l, 1, "pack");
        var format = LuaState.ReadString(l, 2) ?? throw new ProtobufException(LuaState.ArgTypeError(l, "pack", 2, "string"));
        // Remembered so that the length can be put back when the format or a value turns out to be
        // bad halfway through; the exception then continues to the caller.
        var start = b.Length;
        try
        {
            Pack(l, context, b, format, 3);
        }
        catch
        {
            b.Length = start;
            throw;
        }
        LuaApi.lua_settop(l, 1);
        return 1;
    }

    /// <summary>
    /// Letters are handled left to right, with arg as the stack index of the next value. Surplus
    /// arguments are ignored.
    /// </summary>
    private static void Pack(nint l, PbContext context, PbWriter b, string format, int arg)
    {
        // Holds the mark BeginLength returned for each group still open. The innermost is on top,
        // so nested groups close in the right order.
        var open = new Stack<int>();
        foreach (var c in format)
        {
            switch (c)
            {
                // Spaces and brackets continue before the argument test below, as they use no
                // value.
                case ' ' or '\t' or '\n':
                    continue;
                case '(':
                    open.Push(b.BeginLength());
                    continue;
                case ')':
                    if (open.Count == 0) throw PackError(arg, "unbalanced ')' in format");
                    b.EndLength(open.Pop());
                    continue;
                case '#':
                {
                    // The offset is 1-based, and b.Length + 1 is accepted as the position just
                    // after the last byte. InsertLength takes it 0-based, hence the subtraction.
                    var at = PbLua.CheckInteger(l, arg, "pack");
                    if (at < 1 || at > b.Length + 1) throw PackError(arg, $"invalid offset {at}");
                    b.InsertLength((int)at - 1);
                    arg++;
                    continue;
                }
            }
            // TNone means no argument at all. An explicit nil passes this test and is left to the
            // letter, so "b" writes it as false.
            if (LuaApi.lua_type(l, arg) == LuaApi.TNone) throw PackError(arg, "value expected");
            switch (c)
            {
                case 'v' or 'I' or 'U': b.WriteVarint(Integer(l, arg)); break;
                // Going through int and back to long extends the sign: -1 becomes 64 one bits,
                // which take ten bytes as a varint.
                case 'i': b.WriteVarint(unchecked((ulong)(long)(int)Integer(l, arg))); break;
                case 'u': b.WriteVarint((uint)Integer(l, arg)); break;
                // ZigZag keeps small negative numbers short: -1 becomes 1 and 1 becomes 2, each a
                // single byte.
                case 'j': b.WriteVarint(PbWire.ZigZag32(unchecked((int)Integer(l, arg)))); break;
                case 'J': b.WriteVarint(PbWire.ZigZag64(unchecked((long)Integer(l, arg)))); break;
                // Signed and unsigned letters share one write because the bits are the same; the
                // difference shows only in how unpack pushes them.
                case 'd' or 'x' or 'y': b.WriteFixed32((uint)Integer(l, arg)); break;
                case 'q' or 'X' or 'Y': b.WriteFixed64(Integer(l, arg)); break;
                case 'b': b.WriteVarint(LuaApi.lua_toboolean(l, arg) != 0 ? 1UL : 0UL); break;
                case 'f': b.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(l, arg))); break;
                case 'F': b.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(l, arg))); break;
                case 's' or 'c':
                {
                    if (!TryGetData(l, arg, context, out var data)) throw new ProtobufException(LuaState.ArgTypeError(l, "pack", arg, "string"));
                    // The data may belong to b itself, as in b:pack("s", b), so it is copied
                    // before b is written to.
                    var copy = data.ToArray();
                    // Letter "s" adds a length prefix, while "c" writes the bare bytes, so its
                    // reader must be told the count.
                    if (c == 's') b.WriteBytes(copy);
                    else b.WriteRaw(copy);
                    break;
                }
                default:
                    throw PackError(arg, $"invalid formater: '{c}'");
            }
            arg++;
        }
        // An open group would lack its final length, so it is an error; the caller then puts the
        // length back.
        if (open.Count > 0) throw PackError(arg, "unfinished '(' in format");
    }

    private static ProtobufException PackError(int arg, string message) => new($"bad argument #{arg} to 'pack' ({message})");

    /// <summary>
    /// Returns the value as 64 raw bits; the letters in Pack narrow or reinterpret them.
    /// </summary>
    private static ulong Integer(nint l, int arg)
    {
        if (PbNumbers.TryToInteger(l, arg, out var bits)) return bits;
        throw new ProtobufException(LuaState.ArgTypeError(l, "pack", arg, "number"));
    }

    /// <summary>
    /// Strings that parse as numbers are accepted for "f" and "F" as well as real numbers.
    /// </summary>
    private static double Number(nint l, int arg)
    {
        if (LuaApi.lua_type(l, arg) == LuaApi.TNumber) return LuaApi.lua_tonumber(l, arg);
        if (LuaApi.lua_type(l, arg) == LuaApi.TString && LuaValueTree.TryParseNumber(PbNative.StringAt(l, arg), out var d)) return d;
        throw new ProtobufException(LuaState.ArgTypeError(l, "pack", arg, "number"));
    }

    // ---- pb.slice ----

    [UnmanagedCallersOnly]
    private static int SliceNew(nint l, nint s) => PbLibrary.Run(l, s, &SliceNewBody);

    private static int SliceNewBody(nint l, PbContext context)
    {
        var slice = new PbSlice();
        ResetSlice(l, context, slice, 1, "new");
        PbUserdata.Push(l, slice, context.SliceMetatableRef);
        return 1;
    }

    /// <summary>
    /// Reads the data at arg and an optional range at arg + 1 and arg + 2. Data "abcdef" with 2 and
    /// 4 gives from = 1 and to = 4, a view of "bcd".
    /// </summary>
    private static void ResetSlice(nint l, PbContext context, PbSlice slice, int arg, string function)
    {
        // Missing or nil data makes an empty slice, not an error.
        if (LuaApi.lua_type(l, arg) is LuaApi.TNone or LuaApi.TNil)
        {
            slice.Reset([], 0, 0);
            return;
        }
        if (!TryGetData(l, arg, context, out var data)) throw new ProtobufException(LuaState.ArgTypeError(l, function, arg, "string"));
        var (from, to) = Range(l, arg + 1, data.Length, function);
        // The slice gets its own copy, so later changes to a source buffer do not reach it. The
        // copy is also made before Reset runs, so a slice can be reset from its own remaining
        // bytes.
        slice.Reset(data.ToArray(), from, Math.Max(from, to));
    }

    [UnmanagedCallersOnly]
    private static int SliceDelete(nint l, nint s) => PbLibrary.Run(l, s, &SliceDeleteBody);

    private static int SliceDeleteBody(nint l, PbContext context)
    {
        _ = context;
        // Replaces the view with an empty one; the userdata stays valid and can be reset with new
        // data.
        CheckSlice(l, 1, "delete").Reset([], 0, 0);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int SliceReset(nint l, nint s) => PbLibrary.Run(l, s, &SliceResetBody);

    private static int SliceResetBody(nint l, PbContext context)
    {
        ResetSlice(l, context, CheckSlice(l, 1, "reset"), 2, "reset");
        LuaApi.lua_settop(l, 1);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int SliceResult(nint l, nint s) => PbLibrary.Run(l, s, &SliceResultBody);

    private static int SliceResultBody(nint l, PbContext context)
    {
        _ = context;
        var slice = CheckSlice(l, 1, "result");
        // Without a range the result starts at the cursor. With one it counts from the start of
        // the view, so result(1, -1) also returns bytes already read. Neither form moves the
        // cursor.
        if (LuaApi.lua_type(l, 2) is LuaApi.TNone or LuaApi.TNil)
        {
            LuaState.PushBytes(l, slice.Remaining);
            return 1;
        }
        var view = slice.Data.AsSpan(slice.Start, slice.End - slice.Start);
        var (from, to) = Range(l, 2, view.Length, "result");
        LuaState.PushBytes(l, view[from..to]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int SliceLen(nint l, nint s) => PbLibrary.Run(l, s, &SliceLenBody);

    private static int SliceLenBody(nint l, PbContext context)
    {
        _ = context;
        var slice = CheckSlice(l, 1, "len");
        // Counts the unread bytes, so the length shrinks as values are unpacked.
        LuaApi.lua_pushnumber(l, slice.End - slice.Pos);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int SliceToString(nint l, nint s) => PbLibrary.Run(l, s, &SliceToStringBody);

    private static int SliceToStringBody(nint l, PbContext context)
    {
        _ = context;
        LuaState.PushString(l, $"pb.Slice: 0x{LuaApi.lua_topointer(l, 1):x8}");
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int SliceLevel(nint l, nint s) => PbLibrary.Run(l, s, &SliceLevelBody);

    private static int SliceLevelBody(nint l, PbContext context)
    {
        _ = context;
        var slice = CheckSlice(l, 1, "level");
        if (LuaApi.lua_type(l, 2) is LuaApi.TNone or LuaApi.TNil)
        {
            LuaApi.lua_pushnumber(l, slice.Level);
            return 1;
        }
        var n = PbLua.CheckInteger(l, 2, "level");
        // Negative levels count back from the current one: at level 2, -1 becomes 2 and -2 becomes
        // 1.
        if (n < 0) n += slice.Level + 1;
        if (slice.LevelInfo((int)n) is not { } info)
        {
            LuaApi.lua_pushnil(l);
            return 1;
        }
        LuaApi.lua_pushnumber(l, info.Pos);
        LuaApi.lua_pushnumber(l, info.Start);
        LuaApi.lua_pushnumber(l, info.End);
        return 3;
    }

    [UnmanagedCallersOnly]
    private static int SliceEnter(nint l, nint s) => PbLibrary.Run(l, s, &SliceEnterBody);

    private static int SliceEnterBody(nint l, PbContext context)
    {
        _ = context;
        var slice = CheckSlice(l, 1, "enter");
        if (LuaApi.lua_type(l, 2) is LuaApi.TNone or LuaApi.TNil)
        {
            // The length is read through a local cursor, so a failure leaves the slice where it
            // was and the message can name the place where the length began.
            var pos = slice.Pos;
            fixed (byte* p = slice.Data)
            {
                // The comparison is made in 64 bits, before the casts to int, so a huge length is
                // rejected and cannot wrap to a small one.
                if (!PbWire.TryReadVarint(p, ref pos, slice.End, out var length) || length > (ulong)(slice.End - pos))
                    throw new ProtobufException($"bytes wireformat expected at offset {slice.Pos - slice.Start + 1}");
                // For the bytes 03 61 62 63 at offset 0, pos is 1 after the length and the call is
                // Enter(1, 4, 4). The third argument is the payload's end here, but the unchanged
                // cursor in the range form below.
                slice.Enter(pos, pos + (int)length, pos + (int)length);
            }
        }
        else
        {
            // The range is relative to the start of the current view, not to the cursor.
            var (from, to) = Range(l, 2, slice.End - slice.Start, "enter");
            slice.Enter(slice.Start + from, slice.Start + Math.Max(from, to), slice.Pos);
        }
        LuaApi.lua_settop(l, 1);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int SliceLeave(nint l, nint s) => PbLibrary.Run(l, s, &SliceLeaveBody);

    private static int SliceLeaveBody(nint l, PbContext context)
    {
        _ = context;
        var slice = CheckSlice(l, 1, "leave");
        slice.Leave((int)PbLua.OptInteger(l, 2, 1, "leave"));
        LuaApi.lua_settop(l, 1);
        // The slice is at index 1 and the new level goes above it, so Lua receives both.
        LuaApi.lua_pushnumber(l, slice.Level);
        return 2;
    }

    [UnmanagedCallersOnly]
    private static int SliceUnpack(nint l, nint s) => PbLibrary.Run(l, s, &SliceUnpackBody);

    private static int SliceUnpackBody(nint l, PbContext context)
    {
        var slice = CheckSlice(l, 1, "unpack");
        var format = LuaState.ReadString(l, 2) ?? throw new ProtobufException(LuaState.ArgTypeError(l, "unpack", 2, "string"));
        // Decides how PbNumbers pushes 64-bit integers; the 32-bit letters do not consult it.
        var mode = context.Options.Int64;
        var arg = 3;
        var results = 0;
        // The array is pinned for the whole loop because the reads below go through a raw pointer,
        // so each must check its bounds against end first.
        fixed (byte* data = slice.Data)
        {
            foreach (var c in format)
            {
                if (c is ' ' or '\t' or '\n') continue;
                // A long format can push more results than the stack has guaranteed slots, so room
                // is requested for each letter.
                if (LuaApi.lua_checkstack(l, 4) == 0) throw new ProtobufException("too many results to unpack");
                // Keeps the letter's start for error messages, while pos moves ahead as bytes are
                // read.
                var at = slice.Pos;
                var pos = slice.Pos;
                var end = slice.End;
                switch (c)
                {
                    case '@':
                        LuaApi.lua_pushnumber(l, pos - slice.Start + 1);
                        results++;
                        continue;
                    case '*' or '+':
                    {
                        var n = PbLua.CheckInteger(l, arg++, "unpack");
                        // With Start 0, End 10 and Pos 4, "*" with 1 goes to 0 and "+" with 100
                        // gives 104, clamped to 10. Clamping comes before the cast to int, so a
                        // large target cannot wrap.
                        var target = c == '*' ? slice.Start + n - 1 : pos + n;
                        slice.Pos = (int)Math.Clamp(target, slice.Start, slice.End);
                        continue;
                    }
                }
                ulong v = 0;
                // The first switch reads raw bits by wire form and rejects unknown letters; the
                // second turns those bits into the Lua value the letter asks for.
                switch (c)
                {
                    case 'v' or 'i' or 'j' or 'u' or 'b' or 'I' or 'J' or 'U':
                        if (!PbWire.TryReadVarint(data, ref pos, end, out v)) throw UnpackError("invalid varint value", at - slice.Start);
                        break;
                    case 'd' or 'x' or 'y' or 'f':
                        if (end - pos < 4) throw UnpackError("invalid fixed32 value", at - slice.Start);
                        // Values can begin at any byte offset, so the read must not assume
                        // alignment.
                        v = Unsafe.ReadUnaligned<uint>(data + pos);
                        pos += 4;
                        break;
                    case 'q' or 'X' or 'Y' or 'F':
                        if (end - pos < 8) throw UnpackError("invalid fixed64 value", at - slice.Start);
                        v = Unsafe.ReadUnaligned<ulong>(data + pos);
                        pos += 8;
                        break;
                    case 's':
                        // The length is compared unsigned, before it is cast, so it cannot run
                        // past the view.
                        if (!PbWire.TryReadVarint(data, ref pos, end, out v) || v > (ulong)(end - pos))
                            throw UnpackError("invalid bytes value", at - slice.Start);
                        // Strings are pushed straight away; the second switch has no case for "s"
                        // or "c" and leaves them alone.
                        LuaApi.lua_pushlstring(l, data + pos, (nuint)v);
                        pos += (int)v;
                        break;
                    case 'c':
                    {
                        var n = PbLua.CheckInteger(l, arg++, "unpack");
                        if (n < 0 || n > end - pos) throw UnpackError($"invalid sub string ({n} bytes)", at - slice.Start);
                        LuaApi.lua_pushlstring(l, data + pos, (nuint)n);
                        pos += (int)n;
                        break;
                    }
                    default:
                        throw new ProtobufException($"bad argument #2 to 'unpack' (invalid formater: '{c}')");
                }
                switch (c)
                {
                    case 'v' or 'I' or 'q' or 'Y': PbNumbers.PushInt64(l, unchecked((long)v), mode); break;
                    case 'U' or 'X': PbNumbers.PushUInt64(l, v, mode); break;
                    case 'J': PbNumbers.PushInt64(l, PbWire.UnZigZag64(v), mode); break;
                    // Only the low 32 bits are used, which undoes the sign extension made when
                    // packing "i".
                    case 'i': LuaApi.lua_pushnumber(l, unchecked((int)v)); break;
                    case 'u' or 'd' or 'x': LuaApi.lua_pushnumber(l, unchecked((uint)v)); break;
                    case 'j': LuaApi.lua_pushnumber(l, PbWire.UnZigZag32(unchecked((uint)v))); break;
                    // The bits FFFFFFFF give -1 here, but 4294967295 for "d" and "x".
                    case 'y': LuaApi.lua_pushnumber(l, unchecked((int)(uint)v)); break;
                    case 'b': LuaApi.lua_pushboolean(l, v != 0 ? 1 : 0); break;
                    case 'f': LuaApi.lua_pushnumber(l, BitConverter.UInt32BitsToSingle((uint)v)); break;
                    case 'F': LuaApi.lua_pushnumber(l, BitConverter.UInt64BitsToDouble(v)); break;
                }
                // The cursor moves only once a value is complete. If a later letter fails, it
                // stays at the start of that value, with the earlier ones consumed.
                slice.Pos = pos;
                results++;
            }
        }
        return results;
    }

    /// <summary>
    /// Takes a 0-based offset from the view's start and reports it 1-based, matching what "@"
    /// returns.
    /// </summary>
    private static ProtobufException UnpackError(string what, int offset) => new($"{what} at offset {offset + 1}");
}
