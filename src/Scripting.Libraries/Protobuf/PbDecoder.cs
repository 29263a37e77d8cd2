using Google.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Decodes the wire format into tables with CodedInputStream. Each nested message and packed field is
/// read through a CodedInputStream limited to its bytes, so a bad length cannot read past its parent.
/// </summary>
internal sealed class PbDecoder(byte[] data, bool enumAsName, ProtobufDefaultValues defaults)
{
    private readonly byte[] _data = data;
    private readonly bool _enumAsName = enumAsName;
    private readonly ProtobufDefaultValues _defaults = defaults;

    public Dictionary<object, object?> Decode(PbMessageType type)
    {
        var table = NewMessageTable(type);
        DecodeMessage(type, new CodedInputStream(_data), table, 0);
        return table;
    }

    private void DecodeMessage(PbMessageType type, CodedInputStream input, Dictionary<object, object?> table, int depth)
    {
        if (depth > PbEncoder.kMaxDepth)
            throw new ProtobufException($"messages nested more than {PbEncoder.kMaxDepth} deep in '{type.FullName}'");
        while (!input.IsAtEnd)
        {
            var start = input.Position;
            PbField? field = null;
            try
            {
                var tag = input.ReadTag();
                var wireType = WireFormat.GetTagWireType(tag);
                if ((int)wireType > 5 || wireType == WireFormat.WireType.EndGroup)
                    throw new ProtobufException($"invalid data for '{type.FullName}' at byte {start + 1}: invalid wire type {(int)wireType}");
                field = type.FindByNumber(WireFormat.GetTagFieldNumber(tag));
                if (field is null || field.Type == FieldType.Group)
                {
                    input.SkipLastField();
                    continue;
                }
                var expected = PbEncoder.WireTypeOf(field.Type);
                if (field.IsMap)
                {
                    if (wireType != WireFormat.WireType.LengthDelimited)
                    {
                        input.SkipLastField();
                        continue;
                    }
                    if (table.GetValueOrDefault(field.Name) is not Dictionary<object, object?> map)
                        table[field.Name] = map = LuaKeyComparer.NewTable();
                    DecodeMapEntry(field, Sub(input), map, depth);
                }
                else if (field.Repeated)
                {
                    if (table.GetValueOrDefault(field.Name) is not List<object?> list)
                        table[field.Name] = list = new List<object?>();
                    if (wireType == WireFormat.WireType.LengthDelimited && field.IsPackable)
                    {
                        // Packed and unpacked forms are both accepted, whatever the schema says.
                        var packed = Sub(input);
                        while (!packed.IsAtEnd) list.Add(ReadValue(field, packed, depth));
                    }
                    else if (wireType == expected)
                    {
                        list.Add(ReadValue(field, input, depth));
                    }
                    else
                    {
                        input.SkipLastField();
                    }
                }
                else
                {
                    if (wireType != expected)
                    {
                        // A value of the wrong wire type is an unknown field, as in other protobuf decoders.
                        input.SkipLastField();
                        continue;
                    }
                    if (field.Type == FieldType.Message)
                    {
                        // Repeated occurrences of a message field merge, as the wire format defines.
                        if (table.GetValueOrDefault(field.Name) is not Dictionary<object, object?> child)
                            child = NewMessageTable(field.MessageType);
                        DecodeMessage(field.MessageType ?? throw PbValues.NotLoaded(field), Sub(input), child, depth + 1);
                        SetField(type, table, field, child);
                    }
                    else
                    {
                        SetField(type, table, field, ReadValue(field, input, depth));
                    }
                }
            }
            catch (InvalidProtocolBufferException e)
            {
                var where = field is null ? "" : $" in field '{field.Name}'";
                throw new ProtobufException($"invalid data for '{type.FullName}' at byte {start + 1}{where}: {e.Message}", e);
            }
        }
        ApplyDefaults(type, table);
    }

    private static void SetField(PbMessageType type, Dictionary<object, object?> table, PbField field, object value)
    {
        if (field.OneofIndex >= 0)
        {
            // The last member of a oneof on the wire wins; the oneof's name says which member is set.
            foreach (var other in type.Fields)
            {
                if (other.OneofIndex == field.OneofIndex && other != field) table.Remove(other.Name);
            }
            if (!type.OneofSynthetic[field.OneofIndex]) table[type.OneofNames[field.OneofIndex]] = field.NameBytes;
        }
        table[field.Name] = value;
    }

    private void DecodeMapEntry(PbField field, CodedInputStream input, Dictionary<object, object?> map, int depth)
    {
        var entry = field.MessageType!;
        var keyField = entry.FindByNumber(1);
        var valueField = entry.FindByNumber(2);
        object? key = null;
        object? value = null;
        while (!input.IsAtEnd)
        {
            var tag = input.ReadTag();
            if ((int)WireFormat.GetTagWireType(tag) > 5 || WireFormat.GetTagWireType(tag) == WireFormat.WireType.EndGroup)
                throw new ProtobufException($"invalid data in map entry of field '{field.Name}' of '{field.Owner.FullName}': invalid wire type");
            var number = WireFormat.GetTagFieldNumber(tag);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null || WireFormat.GetTagWireType(tag) != PbEncoder.WireTypeOf(target.Type))
            {
                input.SkipLastField();
                continue;
            }
            if (target.Type == FieldType.Message)
            {
                var child = value as Dictionary<object, object?> ?? NewMessageTable(target.MessageType);
                DecodeMessage(target.MessageType ?? throw PbValues.NotLoaded(target), Sub(input), child, depth + 2);
                value = child;
            }
            else if (number == 1)
            {
                key = ReadValue(target, input, depth);
            }
            else
            {
                value = ReadValue(target, input, depth);
            }
        }
        // A missing key or value is its type's zero value.
        key ??= keyField is null ? 0.0 : PbValues.DefaultValue(keyField, _enumAsName);
        if (value is null && valueField is not null)
        {
            if (valueField.Type == FieldType.Message)
            {
                var child = NewMessageTable(valueField.MessageType);
                ApplyDefaults(valueField.MessageType ?? throw PbValues.NotLoaded(valueField), child);
                value = child;
            }
            else
            {
                value = PbValues.DefaultValue(valueField, _enumAsName);
            }
        }
        map[key] = value;
    }

    private object ReadValue(PbField field, CodedInputStream input, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Int32: return (double)input.ReadInt32();
            case FieldType.Sint32: return (double)input.ReadSInt32();
            case FieldType.Uint32: return (double)input.ReadUInt32();
            case FieldType.Fixed32: return (double)input.ReadFixed32();
            case FieldType.Sfixed32: return (double)input.ReadSFixed32();
            case FieldType.Int64: return input.ReadInt64();
            case FieldType.Sint64: return input.ReadSInt64();
            case FieldType.Sfixed64: return input.ReadSFixed64();
            case FieldType.Uint64: return PbValues.Int64Value(input.ReadUInt64(), true);
            case FieldType.Fixed64: return PbValues.Int64Value(input.ReadFixed64(), true);
            case FieldType.Float: return (double)input.ReadFloat();
            case FieldType.Double: return input.ReadDouble();
            case FieldType.Bool: return input.ReadBool();
            case FieldType.Enum: return PbValues.EnumValue(field, input.ReadEnum(), _enumAsName);
            case FieldType.String or FieldType.Bytes:
            {
                var (offset, length) = Range(input);
                return _data.AsSpan(offset, length).ToArray();
            }
            case FieldType.Message:
            {
                var child = NewMessageTable(field.MessageType);
                DecodeMessage(field.MessageType ?? throw PbValues.NotLoaded(field), Sub(input), child, depth + 1);
                return child;
            }
            default:
                throw new ProtobufException($"field '{field.Name}' of '{field.Owner.FullName}' has unsupported type {field.Type}");
        }
    }

    private void ApplyDefaults(PbMessageType type, Dictionary<object, object?> table)
    {
        var mode = _defaults == ProtobufDefaultValues.Auto
            ? type.Syntax == PbSyntax.Proto3 ? ProtobufDefaultValues.Use : ProtobufDefaultValues.None
            : _defaults;
        if (mode != ProtobufDefaultValues.Use) return;
        foreach (var f in type.Fields)
        {
            if (f.Repeated || f.OneofIndex >= 0 || f.Type is FieldType.Message or FieldType.Group) continue;
            if (!table.ContainsKey(f.Name)) table[f.Name] = PbValues.DefaultValue(f, _enumAsName);
        }
    }

    // Sized for every field up front, which saves the rehashing of a growing table.
    private static Dictionary<object, object?> NewMessageTable(PbMessageType? type) =>
        LuaKeyComparer.NewTable(type is null ? 0 : type.Fields.Length + type.OneofNames.Length);

    /// <summary>A stream over the payload of the length-delimited field just tagged.</summary>
    private CodedInputStream Sub(CodedInputStream input)
    {
        var (offset, length) = Range(input);
        return new CodedInputStream(_data, offset, length);
    }

    // Skipping the field checks its length against the input; the payload starts after the length varint.
    private (int Offset, int Length) Range(CodedInputStream input)
    {
        var start = (int)input.Position;
        input.SkipLastField();
        var end = (int)input.Position;
        var p = start;
        while ((_data[p] & 0x80) != 0) p++;
        p++;
        return (p, end - p);
    }
}
