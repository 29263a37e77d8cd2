/*
 * Writes a Lua table as protobuf wire bytes. Encode parks the names and hooks tables in two stack
 * slots and hands a copy of the table to EncodeMessage, which fetches each schema field and passes
 * it to EncodeValue, EncodeRepeated or EncodeMap. Nested messages come back to EncodeMessage
 * through EncodeValue. Values are addressed by absolute stack index, and each step cuts the stack
 * back to a known height before the next. Values that do not fit their field raise
 * ProtobufException, and the writer may then already hold part of the message.
 */
using Moonfold.Scripting.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Encodes a Lua table straight from the stack into a <see cref="PbWriter"/>, field by field in field-number
/// order: each field's value is fetched with a raw get keyed by the interned name, so metamethods never run
/// and keys that name no field are skipped (or refused with the reject_unknown_fields option). A nested
/// message reserves one byte for its length and moves up only when the length needs more.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>Messages nested below the outermost one; a table that contains itself stops here.</summary>
    internal const int kMaxDepth = 100;

    /// <summary>The writer pb.encode uses when it returns a string (kept, so its array is reused).</summary>
    public PbWriter Output { get; } = new();

    /// <summary>
    /// State of the encode in progress, overwritten by each call to Encode, so one instance serves
    /// one encode at a time.
    /// </summary>
    private nint _l;
    private PbWriter _w = null!;
    private PbOptions _options = null!;
    private PbContext _context = null!;
    private PbDatabase _db = null!;
    /// <summary>
    /// This and _hooks are absolute stack indexes that hold until Encode cuts the stack back at its
    /// end.
    /// </summary>
    private int _names;
    private int _hooks;
    private bool _useHooks;

    /// <summary>Appends the message at stack index <paramref name="table"/> to <paramref name="writer"/>; the stack is left as it was.</summary>
    public void Encode(PbContext context, nint l, PbDatabase db, PbMessageType type, int table, PbWriter writer)
    {
        // The table index is used after two slots have been pushed, so it has to be absolute.
        _l = l;
        _w = writer;
        _context = context;
        _options = context.Options;
        _db = db;
        _useHooks = _options.EncodeHooks && db.Schema.EncodeHooks.Count > 0;
        if (LuaApi.lua_checkstack(l, 24) == 0) throw new ProtobufException("stack overflow in pb.encode");
        var baseTop = LuaApi.lua_gettop(l);
        // Adds newly interned names as well, so every NameIndex in the schema resolves to its key.
        db.PushNames(l);
        _names = baseTop + 1;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, db.EncodeHooksRef);
        _hooks = baseTop + 2;
        // A second reference goes on top because EncodeMessage takes its input from there, and
        // because a hook then works on this slot and not on the caller's.
        LuaApi.lua_pushvalue(l, table);
        EncodeMessage(type, 0, null);
        LuaApi.lua_settop(l, baseTop);
    }

    // Encodes the value on top of the stack as a message of the type; the holder names it in errors.
    private void EncodeMessage(PbMessageType type, int depth, PbField? holder)
    {
        // May leave extra slots above its input. Both callers restore the stack height themselves.
        var l = _l;
        // Also ends the recursion for a table that contains itself, which would otherwise never
        // finish.
        if (depth > kMaxDepth)
            throw new ProtobufException($"table for message '{type.FullName}' nested too deeply (more than {kMaxDepth} levels)");
        if (LuaApi.lua_checkstack(l, 12) == 0) throw new ProtobufException("stack overflow in pb.encode");
        // The hook comes before t is taken and the type is checked, so the value on top after the
        // hook is the one that gets encoded.
        if (_useHooks && _db.Schema.EncodeHooks.Contains(type.Id)) CallHook(type.Id);
        var t = LuaApi.lua_gettop(l);
        if (LuaApi.lua_type(l, t) != LuaApi.TTable)
        {
            throw new ProtobufException(holder is null
                ? $"table expected for message '{type.FullName}', got {PbLua.TypeName(l, t)}"
                : $"table expected at field '{holder.Name}', got {PbLua.TypeName(l, t)}");
        }
        var skipZeros = !_options.EncodeDefaultValues;
        foreach (var f in type.Fields)
        {
            // The raw get replaces the name with the field's value, so the value always sits at t
            // + 1. Nil means the field is absent and nothing is written.
            LuaApi.lua_rawgeti(l, _names, f.NameIndex);
            LuaApi.lua_rawget(l, t);
            var vt = LuaApi.lua_type(l, t + 1);
            if (vt != LuaApi.TNil)
            {
                if (f.Repeated)
                {
                    if (vt != LuaApi.TTable) throw new ProtobufException($"table expected at field '{f.Name}', got {PbLua.TypeName(l, t + 1)}");
                    if (f.IsMap) EncodeMap(f, t + 1, depth);
                    else EncodeRepeated(f, t + 1, depth);
                }
                else
                {
                    // A zero is left out only for fields with implicit presence. Where presence is
                    // tracked, an explicit 0 has to be written, or the reader would take the field
                    // as unset.
                    EncodeValue(f, t + 1, vt, depth, skipZeros && f.ImplicitPresence, true);
                }
            }
            // Puts the stack back to the message's table, whatever the field's encoding left
            // behind, so that the next value lands at t + 1 again.
            LuaApi.lua_settop(l, t);
        }
        if (_options.RejectUnknownFields) CheckKeys(type, t);
    }

    /// <summary>
    /// The loop over the schema's fields does not notice extra keys, so this walks the table
    /// itself. It costs a second pass and runs only with the option on.
    /// </summary>
    private void CheckKeys(PbMessageType type, int t)
    {
        var l = _l;
        LuaApi.lua_pushnil(l);
        while (PbNative.Next(l, t) != 0)
        {
            if (LuaApi.lua_type(l, -2) != LuaApi.TString)
                throw new ProtobufException($"field name expected as key in table for message '{type.FullName}', got {PbLua.TypeName(l, -2)} key");
            var name = PbNative.StringAt(l, -2);
            // Oneof names are allowed because the decoder stores them beside the chosen member,
            // which lets a decoded table be encoded again.
            if (type.FindByName(name) is null && !type.IsOneofName(name))
                throw new ProtobufException($"unknown field '{System.Text.Encoding.UTF8.GetString(name)}' in message '{type.FullName}'");
            // Drops the value and keeps the key for the next step of the walk.
            LuaApi.lua_settop(l, -2);
        }
    }

    /// <summary>
    /// Elements are read from index 1 up to the first nil, so {1, nil, 3} writes only the 1.
    /// </summary>
    private void EncodeRepeated(PbField f, int list, int depth)
    {
        var l = _l;
        var vt = 0;
        if (f.Packed)
        {
            // An empty array still writes its (empty) field, except where proto3 leaves out empty values.
            LuaApi.lua_rawgeti(l, list, 1);
            var empty = LuaApi.lua_type(l, -1) == LuaApi.TNil;
            LuaApi.lua_settop(l, list);
            if (empty && f.Owner.Syntax == PbSyntax.Proto3 && !_options.EncodeDefaultValues) return;
            // The packed form has one tag and one length for the entire list. For field 4 the tag
            // is 4 * 8 + 2 = 34.
            _w.WriteVarint(((ulong)f.Number << 3) | PbWire.Bytes);
            // The length is known only after the elements are written, so its place is reserved
            // here and filled in by EndLength.
            var at = _w.BeginLength();
            for (var i = 1; ; i++)
            {
                LuaApi.lua_rawgeti(l, list, i);
                vt = LuaApi.lua_type(l, -1);
                if (vt == LuaApi.TNil) break;
                // Zeros are not skipped inside a list, since leaving one out would shift the
                // elements after it. The elements go without tags.
                EncodeValue(f, list + 1, vt, depth, false, false);
                LuaApi.lua_settop(l, list);
            }
            LuaApi.lua_settop(l, list);
            _w.EndLength(at);
            return;
        }
        for (var i = 1; ; i++)
        {
            LuaApi.lua_rawgeti(l, list, i);
            vt = LuaApi.lua_type(l, -1);
            if (vt == LuaApi.TNil) break;
            // In the unpacked form each element repeats the field's tag, and zeros are written
            // here too.
            EncodeValue(f, list + 1, vt, depth, false, true);
            LuaApi.lua_settop(l, list);
        }
        LuaApi.lua_settop(l, list);
    }

    /// <summary>
    /// A map goes out as a repeated message with the key as field 1 and the value as field 2. The
    /// order of entries follows Lua's table walk, which is unspecified, so equal maps may give
    /// different bytes.
    /// </summary>
    private void EncodeMap(PbField f, int map, int depth)
    {
        var l = _l;
        var entry = f.MessageType!;
        // Both fields are looked up once before the walk, so an incomplete entry type fails before
        // any byte of the map is written.
        var keyField = entry.FindByNumber(1) ?? throw new ProtobufException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.FindByNumber(2) ?? throw new ProtobufException($"map entry '{entry.FullName}' has no value field");
        var tag = ((ulong)f.Number << 3) | PbWire.Bytes;
        LuaApi.lua_pushnil(l);
        while (PbNative.Next(l, map) != 0)
        {
            _w.WriteVarint(tag);
            var at = _w.BeginLength();
            // Key and value are both written even when they are zero, and each entry counts as one
            // nesting level, as in the decoder.
            EncodeValue(keyField, map + 1, LuaApi.lua_type(l, map + 1), depth + 1, false, true);
            EncodeValue(valueField, map + 2, LuaApi.lua_type(l, map + 2), depth + 1, false, true);
            _w.EndLength(at);
            // The key has to stay at map + 1, because Next uses it to find the following entry.
            LuaApi.lua_settop(l, map + 1);
        }
    }

    // One value of the field from stack index v; with tagged false, an element of a packed field.
    private void EncodeValue(PbField f, int v, int vt, int depth, bool skipZero, bool tagged)
    {
        // The first switch finishes the length-delimited types and groups. The second reduces the
        // remaining types to 64 bits, which the third writes by wire type.
        var l = _l;
        var w = _w;
        switch (f.Type)
        {
            case FieldType.Message:
            {
                if (tagged) w.WriteVarint(((ulong)f.Number << 3) | PbWire.Bytes);
                // BeginLength and EndLength have to enclose exactly the nested content, so the tag
                // is written before them.
                var at = w.BeginLength();
                var top = LuaApi.lua_gettop(l);
                // EncodeMessage works on the top of the stack, so it gets a copy, and a hook that
                // replaces the value leaves slot v alone.
                LuaApi.lua_pushvalue(l, v);
                EncodeMessage(f.MessageType!, depth + 1, f);
                LuaApi.lua_settop(l, top);
                w.EndLength(at);
                return;
            }
            case FieldType.String or FieldType.Bytes:
            {
                // Numbers are refused here, although Lua itself would convert them to strings.
                if (vt != LuaApi.TString) throw Expected("string", f, v);
                var bytes = PbNative.StringAt(l, v);
                if (skipZero && bytes.Length == 0) return;
                if (tagged) w.WriteVarint(((ulong)f.Number << 3) | PbWire.Bytes);
                w.WriteBytes(bytes);
                return;
            }
            // Groups write nothing, not even a tag.
            case FieldType.Group:
                return;
        }
        // Holds the value's wire bits, so one comparison with 0 serves as the zero test for all
        // the types below.
        ulong bits;
        switch (f.Type)
        {
            case FieldType.Int32:
                // Narrowed to 32 bits and then sign-extended, as the wire format wants for int32:
                // -1 becomes 64 set bits, a varint of ten bytes.
                bits = unchecked((ulong)(long)(int)Integer(f, v, vt));
                break;
            case FieldType.Enum:
                bits = unchecked((ulong)(long)EnumNumber(f, v, vt));
                break;
            case FieldType.Uint32 or FieldType.Fixed32 or FieldType.Sfixed32:
                bits = (uint)Integer(f, v, vt);
                break;
            case FieldType.Sint32:
                // Zigzag keeps small negative numbers short: -2 becomes 3, a single byte.
                bits = PbWire.ZigZag32(unchecked((int)Integer(f, v, vt)));
                break;
            case FieldType.Sint64:
                bits = PbWire.ZigZag64(unchecked((long)Integer(f, v, vt)));
                break;
            case FieldType.Bool:
                if (vt != LuaApi.TBoolean) throw Expected("boolean", f, v);
                bits = LuaApi.lua_toboolean(l, v) != 0 ? 1UL : 0UL;
                break;
            case FieldType.Float:
                bits = BitConverter.SingleToUInt32Bits((float)Number(f, v, vt));
                break;
            case FieldType.Double:
                bits = BitConverter.DoubleToUInt64Bits(Number(f, v, vt));
                break;
            // The four 64-bit types without zigzag take the integer's bits as they are.
            default:
                bits = Integer(f, v, vt);
                break;
        }
        // Fields without presence leave out their zero value; -0.0 is not zero on the wire.
        if (skipZero && bits == 0) return;
        switch (PbWire.WireTypeOf(f.Type))
        {
            case PbWire.Fixed32:
                if (tagged) w.WriteVarint(((ulong)f.Number << 3) | PbWire.Fixed32);
                w.WriteFixed32((uint)bits);
                return;
            case PbWire.Fixed64:
                if (tagged) w.WriteVarint(((ulong)f.Number << 3) | PbWire.Fixed64);
                w.WriteFixed64(bits);
                return;
            default:
                // The varint wire type is 0, so the shifted field number is already the complete
                // tag: field 1 gives 8.
                if (tagged) w.WriteVarint((ulong)f.Number << 3);
                w.WriteVarint(bits);
                return;
        }
    }

    /// <summary>
    /// Returns the integer as 64 bits, with negative values in two's complement, and leaves
    /// narrowing to the caller.
    /// </summary>
    private ulong Integer(PbField f, int v, int vt)
    {
        if (vt == LuaApi.TNumber)
        {
            if (PbNumbers.TryFromDouble(LuaApi.lua_tonumber(_l, v), out var bits)) return bits;
            throw new ProtobufException($"number {LuaValueTree.FormatNumber(LuaApi.lua_tonumber(_l, v))} out of range for field '{f.Name}'");
        }
        // Text is accepted because a Lua number cannot carry every 64-bit integer exactly.
        if (vt == LuaApi.TString)
        {
            if (PbNumbers.TryToInteger(_l, v, out var bits)) return bits;
            throw new ProtobufException($"integer format error: '{PbLua.Text(_l, v)}' for field '{f.Name}'");
        }
        throw Expected("number", f, v);
    }

    /// <summary>
    /// Accepts a number or text that reads as one.
    /// </summary>
    private double Number(PbField f, int v, int vt)
    {
        if (vt == LuaApi.TNumber) return LuaApi.lua_tonumber(_l, v);
        if (vt == LuaApi.TString)
        {
            var text = PbNative.StringAt(_l, v);
            // Only text with a # or x takes the integer result, read as signed. Plain decimal text
            // such as 12 or 1.5 goes on to the general number parser.
            if (PbNumbers.TryParseInteger(text, out var bits) && text.IndexOfAny("#xX"u8) >= 0) return unchecked((long)bits);
            if (LuaValueTree.TryParseNumber(text, out var d)) return d;
            throw new ProtobufException($"number format error: '{PbLua.Text(_l, v)}' for field '{f.Name}'");
        }
        throw Expected("number", f, v);
    }

    /// <summary>
    /// The hook is looked up by the enum's id and gets a copy of the value. Its result is read from
    /// the same slot, and the stack is then restored, so slot v and a list or map walk around it
    /// are not disturbed.
    /// </summary>
    private int EnumNumber(PbField f, int v, int vt)
    {
        var l = _l;
        if (_useHooks && _db.Schema.EncodeHooks.Contains(f.EnumType!.Id))
        {
            var top = LuaApi.lua_gettop(l);
            LuaApi.lua_pushvalue(l, v);
            CallHook(f.EnumType.Id);
            var number = EnumNumberOf(f, top + 1, LuaApi.lua_type(l, top + 1));
            LuaApi.lua_settop(l, top);
            return number;
        }
        return EnumNumberOf(f, v, vt);
    }

    /// <summary>
    /// Text is tried as a value name first and as an integer second. Numbers are not checked
    /// against the enum, so a value it does not define can still be written.
    /// </summary>
    private int EnumNumberOf(PbField f, int v, int vt)
    {
        if (vt == LuaApi.TString)
        {
            var text = PbNative.StringAt(_l, v);
            if (f.EnumType!.TryGetNumber(text, out var number)) return number;
            if (PbNumbers.TryToInteger(_l, v, out var bits)) return unchecked((int)bits);
            throw new ProtobufException($"can not encode unknown enum '{PbLua.Text(_l, v)}' at field '{f.Name}'");
        }
        if (vt == LuaApi.TNumber) return unchecked((int)Integer(f, v, vt));
        throw Expected("number/string", f, v);
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write throw and the compiler knows
    /// that the path ends there.
    /// </summary>
    private ProtobufException Expected(string what, PbField f, int v) =>
        new($"{what} expected for field '{f.Name}', got {PbLua.TypeName(_l, v)}");

    /// <summary>
    /// No value index is passed, so both callers make sure that the value for the hook is on top of
    /// the stack.
    /// </summary>
    private void CallHook(int id) => PbLua.CallHook(_context.State, _l, _hooks, id);
}
