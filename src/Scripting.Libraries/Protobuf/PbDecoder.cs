/*
 * Turns protobuf wire bytes into Lua tables through the Lua stack. Decode calls SetUp, which parks
 * the names, hooks, script-set default and schema-made default tables in four stack slots, then
 * runs DecodeMessage, which recurses through PushValue and DecodeMapEntry for nested messages.
 * Private fields carry the Lua state, the input pointer, the options and those slot indexes
 * between methods, so an instance handles one decode at a time. PushDefaultTable can also be
 * called from outside, but only after SetUp and while its slots are still on the stack. Malformed
 * known fields surface as ProtobufException, with offsets counted from 1.
 */
using System.Runtime.CompilerServices;
using Moonfold.Scripting.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Decodes the wire format straight into Lua tables. Field names come from the database's table of
/// interned names (a raw index, no string made per field), values are pushed from the input's bytes. Every
/// table write is a raw set with a key the decoder made itself, so nothing in here can raise a Lua error.
/// Unknown fields are skipped, and one that cannot be read ends its message with what was decoded so far;
/// a known field that is malformed or of the wrong wire type is an error.
/// </summary>
internal sealed unsafe class PbDecoder
{
    /// <summary>Messages nested below the outermost one, the same limit as encoding.</summary>
    public const int kMaxDepth = PbEncoder.kMaxDepth;

    /// <summary>
    /// State of the decode in progress. Decode and SetUp overwrite it, so the helpers below are
    /// valid only after one of them has run for the current Lua state.
    /// </summary>
    private nint _l;
    /// <summary>
    /// Start of the whole input. Nested messages keep this base and narrow only pos and end, so
    /// offsets in errors count from the outermost message.
    /// </summary>
    private byte* _data;
    private PbOptions _options = null!;
    private PbContext _context = null!;
    private PbDatabase _db = null!;
    /// <summary>
    /// This and the next three are absolute stack indexes, not registry references. They hold only
    /// while the slots pushed by SetUp stay in place.
    /// </summary>
    private int _names;
    private int _hooks;
    private int _defaults;
    private int _cache;
    /// <summary>
    /// True only when the option is on and the schema has at least one decode hook, which spares a
    /// set lookup per message otherwise.
    /// </summary>
    private bool _useHooks;

    /// <summary>
    /// Decodes a message of <paramref name="type"/> and leaves its table on top of the stack, in place of
    /// the working slots. With <paramref name="target"/> (a stack index) the fields go into that table.
    /// </summary>
    public void Decode(PbContext context, nint l, PbDatabase db, PbMessageType type, byte* data, int length, int target)
    {
        // The target index is read after SetUp has pushed its four slots, so it must be absolute.
        // A relative index such as -1 would by then name one of those slots.
        _l = l;
        _data = data;
        _context = context;
        _options = context.Options;
        _db = db;
        _useHooks = _options.DecodeHooks && db.Schema.DecodeHooks.Count > 0;
        // The result has to end up at baseTop + 1, whatever the working slots and nested calls
        // pushed above it.
        var baseTop = LuaApi.lua_gettop(l);
        SetUp(context, l, db);
        if (target != 0) LuaApi.lua_pushvalue(l, target);
        DecodeMessage(type, 0, length, 0, target != 0);
        // The result overwrites the names slot and the settop drops the rest, so the indexes in
        // _names, _hooks, _defaults and _cache are stale from here until the next SetUp.
        LuaApi.lua_replace(l, baseTop + 1);
        LuaApi.lua_settop(l, baseTop + 1);
    }

    /// <summary>
    /// Resolves Auto per message type: proto3 types get their defaults copied in, others get none.
    /// A nested type is resolved by its own syntax, not by that of the message around it.
    /// </summary>
    private PbDefaultMode ModeOf(PbMessageType type)
    {
        var mode = _options.Defaults;
        if (mode == PbDefaultMode.Auto) mode = type.Syntax == PbSyntax.Proto3 ? PbDefaultMode.Copy : PbDefaultMode.None;
        return mode;
    }

    // Leaves the message's table on top (with existing, the table already there is filled in).
    private void DecodeMessage(PbMessageType type, int pos, int end, int depth, bool existing)
    {
        // Requires, when existing is true, that the table to fill is on top of the stack. Returns
        // with one value more than before otherwise, which the caller stores or keeps.
        var l = _l;
        // Depth is 0 for the outermost message, so 100 nested levels pass and the 101st throws.
        // The limit keeps hostile or cyclic nesting from exhausting the native stack.
        if (depth > kMaxDepth)
            throw new ProtobufException($"message '{type.FullName}' nested too deeply (more than {kMaxDepth} levels)");
        // Each level reserves its own slots, because the reservation in SetUp covers only the
        // outermost one.
        if (LuaApi.lua_checkstack(l, 12) == 0) throw new ProtobufException("stack overflow in pb.decode");
        if (!existing) LuaApi.lua_createtable(l, 0, type.Fields.Length);
        // Everything below is addressed from t: slot t + 1 holds the open list, or the key of a
        // singular field with its value above it.
        var t = LuaApi.lua_gettop(l);
        var mode = ModeOf(type);
        // Defaults go in before the fields, so values from the wire overwrite them. In an existing
        // table only missing fields are filled.
        ApplyDefaults(type, t, mode, existing, true);

        // The repeated or map field whose table sits at t + 1 while its elements keep coming.
        PbField? open = null;
        // Index of the last element written to the open list. It is kept here so that a run of
        // elements does not measure the table each time.
        var count = 0;
        var data = _data;
        while (pos < end)
        {
            // Offset of the tag, kept because pos has moved on by the time an error is reported.
            var start = pos;
            // An unreadable tag leaves no way to find the next field, so the loop stops and the
            // fields read so far are kept.
            if (!PbWire.TryReadVarint(data, ref pos, end, out var tag)) break;
            // The low three bits are the wire type and the rest is the field number: tag 18 gives
            // wire type 2 and field 2.
            var wireType = (int)(tag & 7);
            // A number above int.MaxValue is treated as unknown, since casting it could otherwise
            // match the wrong field.
            var field = tag >> 3 <= int.MaxValue ? type.FindByNumber((int)(tag >> 3)) : null;
            if (field is null)
            {
                // Unknown fields are skipped before the open list is looked at, so one standing
                // between two elements does not close the list.
                if (!PbWire.TrySkip(data, ref pos, end, wireType, (int)(tag >> 3))) break;
                continue;
            }
            // Another known field needs slot t + 1. If the closed field turns up again later,
            // OpenList finds its table and goes on after its last element.
            if (open is not null && open != field)
            {
                LuaApi.lua_settop(l, t);
                open = null;
            }
            if (field.Repeated)
            {
                if (open is null)
                {
                    count = OpenList(t, field);
                    open = field;
                }
                if (field.IsMap)
                {
                    // Map entries are length-delimited messages, so any other wire type is refused
                    // before an entry is read.
                    if (wireType != PbWire.Bytes) throw Mismatch(field, start, wireType);
                    DecodeMapEntry(field, ref pos, end, start, depth);
                }
                else if (wireType == PbWire.Bytes && field.IsPackable)
                {
                    // Packed data is accepted by whether the type can be packed, not by whether
                    // the schema declares it packed, so both encodings of a field decode alike.
                    var length = ReadLength(field, ref pos, end, start);
                    var packedEnd = pos + length;
                    // Packed elements carry no tag of their own, so the wire type comes from the
                    // field's type and the check in PushValue passes.
                    var elementType = PbWire.WireTypeOf(field.Type);
                    while (pos < packedEnd)
                    {
                        // The block's end is the limit here, so an element cannot read into the
                        // next field. The start passed is the element's own offset, as it has no
                        // tag.
                        PushValue(field, elementType, ref pos, packedEnd, pos, depth);
                        PbNative.RawSetI(l, t + 1, ++count);
                    }
                }
                else
                {
                    // An element with its own tag. It shares the counter with packed blocks, so a
                    // field that mixes both forms fills one continuous list.
                    PushValue(field, wireType, ref pos, end, start, depth);
                    PbNative.RawSetI(l, t + 1, ++count);
                }
                continue;
            }
            // The key goes on the stack before the value because the raw set at the end takes key
            // and value from the top two slots.
            LuaApi.lua_rawgeti(l, _names, field.NameIndex);
            if (field.Type is FieldType.Message)
            {
                // Occurrences of a message field merge, as the wire format defines.
                if (wireType != PbWire.Bytes) throw Mismatch(field, start, wireType);
                var length = ReadLength(field, ref pos, end, start);
                // The key is duplicated because lua_rawget replaces the copy with the current
                // value, while the first one must remain for the final set.
                LuaApi.lua_pushvalue(l, -1);
                LuaApi.lua_rawget(l, t);
                // A table may be there from an earlier occurrence, from the caller's target or
                // from ApplyDefaults, and each of these is filled in rather than replaced.
                var merge = LuaApi.lua_type(l, -1) == LuaApi.TTable;
                if (!merge) LuaApi.lua_settop(l, -2);
                DecodeMessage(field.MessageType!, pos, pos + length, depth + 1, merge);
                // Advances by the declared length, so a nested message that stopped early at an
                // unreadable field does not upset the fields after it.
                pos += length;
            }
            else
            {
                PushValue(field, wireType, ref pos, end, start, depth);
            }
            // Stores the value under its key and takes both off. After a merge this puts the same
            // table back in its place.
            PbNative.RawSet(l, t);
            if (field.OneofIndex >= 0) MarkOneof(type, field, t);
        }
        // Drops a list that is still open, so that the message's table is on top for the
        // metatable, the hook and the caller.
        LuaApi.lua_settop(l, t);
        if (mode == PbDefaultMode.Metatable)
        {
            PushDefaultTable(type);
            _ = LuaApi.lua_setmetatable(l, t);
        }
        // Runs after the fields and the metatable are in place. Nested messages finish first, so
        // their hooks run before the one of the message that holds them.
        if (_useHooks && _db.Schema.DecodeHooks.Contains(type.Id)) CallHook(_hooks, type.Id);
    }

    // Pushes the table of a repeated or map field (made if missing) at t + 1; returns its length.
    private int OpenList(int t, PbField field)
    {
        // Also works on lists that already have content: if elements 1 and 2 were read before
        // another field came between, the length 2 is returned and the next element goes to index
        // 3. For a map the result is 0, as its entries are set by key.
        var l = _l;
        LuaApi.lua_rawgeti(l, _names, field.NameIndex);
        LuaApi.lua_rawget(l, t);
        if (LuaApi.lua_type(l, -1) == LuaApi.TTable) return field.IsMap ? 0 : (int)PbNative.ObjLen(l, -1);
        LuaApi.lua_settop(l, t);
        NewList(field);
        LuaApi.lua_rawgeti(l, _names, field.NameIndex);
        // The list sits at t + 1 with the key above it. Pushing a second reference lets the raw
        // set take key and copy, which leaves the list itself at t + 1.
        LuaApi.lua_pushvalue(l, -2);
        PbNative.RawSet(l, t);
        return 0;
    }

    /// <summary>
    /// Leaves the new table on top. Maps and arrays can get different metatables, so that they stay
    /// distinguishable even when empty.
    /// </summary>
    private void NewList(PbField field)
    {
        var l = _l;
        LuaApi.lua_createtable(l, 0, 0);
        var meta = field.IsMap ? _context.MapMetatableRef : _context.ArrayMetatableRef;
        // luaL_ref hands out non-negative references for stored values, while the no-reference
        // constants are negative, so this means no metatable is configured.
        if (meta >= 0)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, meta);
            _ = LuaApi.lua_setmetatable(l, -2);
        }
    }

    // The last member of a oneof on the wire wins; the oneof's name says which member is set.
    private void MarkOneof(PbMessageType type, PbField field, int t)
    {
        // A synthetic oneof only wraps a proto3 optional field. It has a single member and no name
        // that scripts should see.
        if (type.OneofSynthetic[field.OneofIndex]) return;
        var l = _l;
        foreach (var other in type.Fields)
        {
            // Clears the other members by setting them to nil. If a is read first and b of the
            // same oneof later, a disappears and only b remains.
            if (other.OneofIndex != field.OneofIndex || other == field) continue;
            LuaApi.lua_rawgeti(l, _names, other.NameIndex);
            LuaApi.lua_pushnil(l);
            PbNative.RawSet(l, t);
        }
        // Stores the member's name under the oneof's name, so a script can read which one is set.
        // The encoder's CheckKeys accepts this extra key.
        LuaApi.lua_rawgeti(l, _names, type.OneofNameIndex[field.OneofIndex]);
        LuaApi.lua_rawgeti(l, _names, field.NameIndex);
        PbNative.RawSet(l, t);
    }

    // One entry of a map field, set into the map's table at the top of the stack.
    private void DecodeMapEntry(PbField field, ref int pos, int end, int start, int depth)
    {
        // Stack layout: the map's table at map, the key at map + 1 and the value at map + 2. Both
        // slots start as nil, which later shows what the entry left out.
        var l = _l;
        var length = ReadLength(field, ref pos, end, start);
        var entryEnd = pos + length;
        var entry = field.MessageType!;
        var map = LuaApi.lua_gettop(l);
        LuaApi.lua_pushnil(l);
        LuaApi.lua_pushnil(l);
        var keyField = entry.FindByNumber(1);
        var valueField = entry.FindByNumber(2);
        var p = pos;
        while (p < entryEnd)
        {
            var at = p;
            if (!PbWire.TryReadVarint(_data, ref p, entryEnd, out var tag)) break;
            var wireType = (int)(tag & 7);
            var number = tag >> 3;
            // Field numbers 1 and 2 are the key and the value of a map entry, and any other number
            // is skipped as unknown.
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null)
            {
                if (!PbWire.TrySkip(_data, ref p, entryEnd, wireType, (int)number)) break;
                continue;
            }
            // The depth counts the entry as a level of its own, and PushValue adds one more for a
            // message value, which matches how EncodeMap counts.
            PushValue(target, wireType, ref p, entryEnd, at, depth + 1);
            // The field number doubles as the slot offset. A key or value that occurs twice
            // replaces the earlier one.
            LuaApi.lua_replace(l, map + (int)number);
        }
        // Moves to the entry's declared end even when the loop stopped early, so the outer message
        // carries on at the right place.
        pos = entryEnd;
        // Encoders may leave out a key that equals its default, so a missing one is filled in: an
        // int32 key that is absent becomes 0.
        if (LuaApi.lua_type(l, map + 1) == LuaApi.TNil)
        {
            if (keyField is null) throw new ProtobufException($"map entry '{entry.FullName}' has no key field");
            PushDefault(keyField);
            LuaApi.lua_replace(l, map + 1);
        }
        if (LuaApi.lua_type(l, map + 2) == LuaApi.TNil && valueField is not null)
        {
            // Decoding an empty range yields an empty message that still gets its defaults,
            // metatable and hook, at the same depth as one read from the wire.
            if (valueField.MessageType is { } valueType) DecodeMessage(valueType, 0, 0, depth + 2, false);
            else PushDefault(valueField);
            LuaApi.lua_replace(l, map + 2);
        }
        // Lua raises an error when a table is set with a NaN key, so this is turned into an
        // exception before the raw set is reached.
        if (LuaApi.lua_type(l, map + 1) == LuaApi.TNumber && double.IsNaN(LuaApi.lua_tonumber(l, map + 1)))
            throw new ProtobufException($"invalid key NaN in map field '{field.Name}' at offset {start + 1}");
        // Without a value there is nothing to store, and setting nil would remove an entry already
        // stored under this key. The two slots are dropped instead.
        if (LuaApi.lua_type(l, map + 2) == LuaApi.TNil)
        {
            LuaApi.lua_settop(l, map);
            return;
        }
        // A key that occurs in several entries keeps the value of the last one.
        PbNative.RawSet(l, map);
    }

    /// <summary>
    /// On return pos is at the first content byte and pos + length does not pass end, so callers
    /// may use both without checking again.
    /// </summary>
    private int ReadLength(PbField field, ref int pos, int end, int start)
    {
        if (!PbWire.TryReadVarint(_data, ref pos, end, out var length))
            throw new ProtobufException($"invalid bytes length for field '{field.Name}' at offset {start + 1}");
        // Compared as unsigned 64-bit before the cast. A length of 4294967298 would turn into 2 as
        // an int and pass a check made afterwards.
        if (length > (ulong)(end - pos))
            throw new ProtobufException($"un-finished bytes (len {length} at offset {pos + 1}) for field '{field.Name}'");
        return (int)length;
    }

    /// <summary>
    /// Names the expected wire type from the field and the actual one from the tag. The offset is
    /// raised by one to count as Lua string positions do.
    /// </summary>
    private static ProtobufException Mismatch(PbField field, int start, int wireType) =>
        new($"type mismatch for field '{field.Name}' at offset {start + 1}, {PbWire.WireTypeName(PbWire.WireTypeOf(field.Type))} expected for type {PbWire.TypeName(field.Type)}, got {PbWire.WireTypeName(wireType)}");

    /// <summary>
    /// Returns all 64 bits. Narrowing to 32 bits, sign and zigzag are left to the caller, as they
    /// depend on the field's type.
    /// </summary>
    private ulong ReadVarint(PbField field, ref int pos, int end, int start)
    {
        if (!PbWire.TryReadVarint(_data, ref pos, end, out var v))
            throw new ProtobufException($"invalid varint value for field '{field.Name}' at offset {start + 1}");
        return v;
    }

    /// <summary>
    /// The length is checked before the pointer is read. The read is unaligned because a value can
    /// begin at any byte, and the wire order is little-endian, so big-endian machines swap the
    /// bytes.
    /// </summary>
    private uint ReadFixed32(PbField field, ref int pos, int end, int start)
    {
        if (end - pos < 4) throw new ProtobufException($"invalid fixed32 value for field '{field.Name}' at offset {start + 1}");
        var v = Unsafe.ReadUnaligned<uint>(_data + pos);
        pos += 4;
        return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
    }

    /// <summary>
    /// Same steps as ReadFixed32, for eight bytes.
    /// </summary>
    private ulong ReadFixed64(PbField field, ref int pos, int end, int start)
    {
        if (end - pos < 8) throw new ProtobufException($"invalid fixed64 value for field '{field.Name}' at offset {start + 1}");
        var v = Unsafe.ReadUnaligned<ulong>(_data + pos);
        pos += 8;
        return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
    }

    // Pushes one value of the field read from the wire; start is where its tag began, for errors.
    private void PushValue(PbField field, int wireType, ref int pos, int end, int start, int depth)
    {
        var l = _l;
        // Checked before anything is read, so the cases below can take the encoding for granted.
        if (wireType != PbWire.WireTypeOf(field.Type)) throw Mismatch(field, start, wireType);
        switch (field.Type)
        {
            case FieldType.Int32:
                // Negative int32 values travel sign-extended to 64 bits, and keeping the low 32
                // restores them: all 64 bits set gives -1.
                LuaApi.lua_pushnumber(l, unchecked((int)ReadVarint(field, ref pos, end, start)));
                return;
            case FieldType.Uint32:
                LuaApi.lua_pushnumber(l, unchecked((uint)ReadVarint(field, ref pos, end, start)));
                return;
            case FieldType.Sint32:
                // Zigzag maps small magnitudes of either sign to small numbers, so a 3 on the wire
                // is -2.
                LuaApi.lua_pushnumber(l, PbWire.UnZigZag32(unchecked((uint)ReadVarint(field, ref pos, end, start))));
                return;
            case FieldType.Int64:
                // A Lua number is a double and cannot hold every integer beyond 2^53 exactly, so
                // the int64 option picks the form in which 64-bit values are pushed.
                PbNumbers.PushInt64(l, unchecked((long)ReadVarint(field, ref pos, end, start)), _options.Int64);
                return;
            case FieldType.Uint64:
                PbNumbers.PushUInt64(l, ReadVarint(field, ref pos, end, start), _options.Int64);
                return;
            case FieldType.Sint64:
                PbNumbers.PushInt64(l, PbWire.UnZigZag64(ReadVarint(field, ref pos, end, start)), _options.Int64);
                return;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(l, ReadVarint(field, ref pos, end, start) != 0 ? 1 : 0);
                return;
            case FieldType.Enum:
                PushEnum(field, unchecked((int)ReadVarint(field, ref pos, end, start)));
                return;
            case FieldType.Fixed32:
                LuaApi.lua_pushnumber(l, ReadFixed32(field, ref pos, end, start));
                return;
            case FieldType.Sfixed32:
                LuaApi.lua_pushnumber(l, unchecked((int)ReadFixed32(field, ref pos, end, start)));
                return;
            case FieldType.Float:
                // Widening to double is exact, so scripts see the stored float: 0.1 arrives as
                // about 0.100000001.
                LuaApi.lua_pushnumber(l, BitConverter.UInt32BitsToSingle(ReadFixed32(field, ref pos, end, start)));
                return;
            case FieldType.Fixed64:
                PbNumbers.PushUInt64(l, ReadFixed64(field, ref pos, end, start), _options.Int64);
                return;
            case FieldType.Sfixed64:
                PbNumbers.PushInt64(l, unchecked((long)ReadFixed64(field, ref pos, end, start)), _options.Int64);
                return;
            case FieldType.Double:
                LuaApi.lua_pushnumber(l, BitConverter.UInt64BitsToDouble(ReadFixed64(field, ref pos, end, start)));
                return;
            case FieldType.String or FieldType.Bytes:
            {
                var length = ReadLength(field, ref pos, end, start);
                // Lua makes its own copy of the bytes, embedded zeros included, so the string does
                // not depend on the input buffer.
                LuaApi.lua_pushlstring(l, _data + pos, (nuint)length);
                pos += length;
                return;
            }
            case FieldType.Message:
            {
                // Used for list elements and map values, which start from a fresh table. Singular
                // message fields do not come here, since DecodeMessage has to merge them.
                var length = ReadLength(field, ref pos, end, start);
                DecodeMessage(field.MessageType!, pos, pos + length, depth + 1, false);
                pos += length;
                return;
            }
            default:
                // Groups: skipped as an unknown field would be.
                if (!PbWire.TrySkip(_data, ref pos, end, wireType, field.Number))
                    throw new ProtobufException($"invalid group for field '{field.Name}' at offset {start + 1}");
                // Callers expect one value to store, so a skipped group still leaves nil. For a
                // singular field that means the key stays unset.
                LuaApi.lua_pushnil(l);
                return;
        }
    }

    /// <summary>
    /// A number the enum does not define is pushed as a number even when names are asked for, so
    /// values from a newer schema are not lost.
    /// </summary>
    private void PushEnum(PbField field, int number)
    {
        if (_options.EnumAsName && field.EnumType is { } e && e.TryGetNameIndex(number, out var name))
            LuaApi.lua_rawgeti(_l, _names, name);
        else
            LuaApi.lua_pushnumber(_l, number);
    }

    /// <summary>Pushes the value a missing scalar field has.</summary>
    private void PushDefault(PbField field)
    {
        var l = _l;
        // The boxed type picks the push. An int can only be an enum's number, because PbDefaults
        // returns 32-bit integer fields as double.
        switch (PbDefaults.Of(field))
        {
            case double d: LuaApi.lua_pushnumber(l, d); break;
            case long n: PbNumbers.PushInt64(l, n, _options.Int64); break;
            case ulong u: PbNumbers.PushUInt64(l, u, _options.Int64); break;
            case bool b: LuaApi.lua_pushboolean(l, b ? 1 : 0); break;
            case byte[] s: LuaState.PushBytes(l, s); break;
            case int number: PushEnum(field, number); break;
            default: LuaApi.lua_pushnil(l); break;
        }
    }

    /// <summary>Whether a field has a place in the type's default table: singular scalars outside oneofs.</summary>
    public static bool HasDefault(PbField f) => !f.Repeated && f.MessageType is null && f.OneofIndex < 0;

    /// <summary>Pushes the type's default table: the one pb.defaults set, else one made from the schema (cached).</summary>
    public void PushDefaultTable(PbMessageType type)
    {
        var l = _l;
        // A table set by a script takes precedence and is returned as it is. Both lookups are
        // keyed by the type's id.
        LuaApi.lua_rawgeti(l, _defaults, type.Id);
        if (LuaApi.lua_type(l, -1) == LuaApi.TTable) return;
        LuaApi.lua_settop(l, -2);
        LuaApi.lua_rawgeti(l, _cache, type.Id);
        if (LuaApi.lua_type(l, -1) == LuaApi.TTable) return;
        LuaApi.lua_settop(l, -2);
        LuaApi.lua_createtable(l, 0, type.Fields.Length);
        foreach (var f in type.Fields)
        {
            // Lists, messages and oneof members have no entry, so reading them through the default
            // table gives nil.
            if (!HasDefault(f)) continue;
            LuaApi.lua_rawgeti(l, _names, f.NameIndex);
            PushDefault(f);
            PbNative.RawSet(l, -3);
        }
        // In this mode the table is its own metatable, with __index pointing back at itself, so a
        // missing field is looked up here. CheckCache drops the cached tables when options change,
        // which keeps this key out of tables made for copying.
        if (_options.Defaults == PbDefaultMode.Metatable)
        {
            LuaState.PushString(l, "__index");
            LuaApi.lua_pushvalue(l, -2);
            PbNative.RawSet(l, -3);
        }
        // Storing into the cache takes one reference off the stack, and the duplicate stays as the
        // result.
        LuaApi.lua_pushvalue(l, -1);
        PbNative.RawSetI(l, _cache, type.Id);
    }

    /// <summary>Pushes the working slots (names, hooks, default tables) for a decode or for <see cref="PushDefaultTable"/>.</summary>
    public void SetUp(PbContext context, nint l, PbDatabase db)
    {
        // Covers the four slots and the work of PushDefaultTable, which may be called without
        // DecodeMessage and its own reservation.
        if (LuaApi.lua_checkstack(l, 24) == 0) throw new ProtobufException("stack overflow in pb.decode");
        _l = l;
        _context = context;
        _options = context.Options;
        _db = db;
        // Has to come before CacheRef is read below, because dropping the cache releases the old
        // reference and makes a new one.
        db.CheckCache(l, context.OptionsVersion);
        var baseTop = LuaApi.lua_gettop(l);
        // Also adds names interned since the last call. Without that, NameIndex of a newly loaded
        // field would give nil as a key.
        db.PushNames(l);
        _names = baseTop + 1;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, db.HooksRef);
        _hooks = baseTop + 2;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, db.DefaultsRef);
        _defaults = baseTop + 3;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, db.CacheRef);
        _cache = baseTop + 4;
    }

    // Fills in missing fields before decoding: default values (copied from the default table), empty tables
    // for repeated fields, and with decode_default_message empty messages (one level, so a type that
    // contains itself ends).
    private void ApplyDefaults(PbMessageType type, int t, PbDefaultMode mode, bool onlyMissing, bool messages)
    {
        var l = _l;
        if (mode == PbDefaultMode.Copy)
        {
            // Reads from the default table at d and writes to t. The table walked by Next is
            // therefore not changed during the walk.
            PushDefaultTable(type);
            var d = LuaApi.lua_gettop(l);
            LuaApi.lua_pushnil(l);
            while (PbNative.Next(l, d) != 0)
            {
                // Field names are strings, so other keys in a script's table are ignored. The key
                // is at -2 and its value at -1 here.
                if (LuaApi.lua_type(l, -2) == LuaApi.TString && !(onlyMissing && Present(t, -2)))
                {
                    LuaApi.lua_pushvalue(l, -2);
                    // The index is -2 again because the push before it moved everything by one:
                    // key, value becomes key, value, key, and -2 is the value.
                    LuaApi.lua_pushvalue(l, -2);
                    PbNative.RawSet(l, t);
                }
                // Removes the value but keeps the key, which Next needs to find the following
                // pair.
                LuaApi.lua_settop(l, -2);
            }
            LuaApi.lua_settop(l, d - 1);
        }
        // Proto3 types in copy mode get their empty lists here, and the decode_default_array
        // option extends this to the other modes and syntaxes.
        if ((mode == PbDefaultMode.Copy && type.Syntax == PbSyntax.Proto3) || _options.DecodeDefaultArray)
        {
            foreach (var f in type.RepeatedFields)
            {
                LuaApi.lua_rawgeti(l, _names, f.NameIndex);
                if (onlyMissing && Present(t, -1))
                {
                    LuaApi.lua_settop(l, -2);
                    continue;
                }
                // The key is already on the stack, so the new list lands above it in the order
                // that the raw set takes.
                NewList(f);
                PbNative.RawSet(l, t);
            }
        }
        if (messages && _options.DecodeDefaultMessage)
        {
            foreach (var f in type.MessageFields)
            {
                LuaApi.lua_rawgeti(l, _names, f.NameIndex);
                if (onlyMissing && Present(t, -1))
                {
                    LuaApi.lua_settop(l, -2);
                    continue;
                }
                LuaApi.lua_createtable(l, 0, 0);
                var inner = f.MessageType!;
                // Passing false for messages stops the recursion after one level. The inner table
                // is new, so there is nothing present to look for.
                ApplyDefaults(inner, LuaApi.lua_gettop(l), ModeOf(inner), false, false);
                PbNative.RawSet(l, t);
            }
        }
    }

    /// <summary>
    /// Copies the key before anything else is pushed, so a relative index means what it meant to
    /// the caller. A stored false counts as present, since the test is for nil and not for truth.
    /// </summary>
    private bool Present(int t, int key)
    {
        LuaApi.lua_pushvalue(_l, key);
        LuaApi.lua_rawget(_l, t);
        var present = LuaApi.lua_type(_l, -1) != LuaApi.TNil;
        LuaApi.lua_settop(_l, -2);
        return present;
    }

    private void CallHook(int hooks, int id) => PbLua.CallHook(_context.State, _l, hooks, id);
}
