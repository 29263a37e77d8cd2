using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// Every message and enum type loaded into one registry, keyed by full name without the leading dot.
/// Types may refer to types from files loaded later: references are resolved again after every load,
/// and a field whose type is still missing fails only when it is used.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbMessageType> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> _enums = new(StringComparer.Ordinal);

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
    }

    public void Remove(string name)
    {
        var key = name.StartsWith('.') ? name[1..] : name;
        if (_messages.Remove(key) | _enums.Remove(key)) ResolveAll();
    }

    public PbMessageType? FindMessage(string name) =>
        _messages.GetValueOrDefault(name.StartsWith('.') ? name[1..] : name);

    /// <summary>
    /// Builds the types of the files and adds them; nothing is added unless all of them are valid.
    /// Returns null, or the error and the index of the file it is in.
    /// </summary>
    public string? AddFiles(IReadOnlyList<FileDescriptorProto> files, out int failedIndex)
    {
        var messages = new List<PbMessageType>();
        var enums = new List<PbEnumType>();
        for (failedIndex = 0; failedIndex < files.Count; failedIndex++)
        {
            var file = files[failedIndex];
            try
            {
                AddFile(file, messages, enums);
            }
            catch (ProtobufException e)
            {
                return e.Message;
            }
        }
        failedIndex = -1;
        foreach (var m in messages) _messages[m.FullName] = m;
        foreach (var e in enums) _enums[e.FullName] = e;
        ResolveAll();
        return null;
    }

    private static void AddFile(FileDescriptorProto file, List<PbMessageType> messages, List<PbEnumType> enums)
    {
        var syntax = file.Syntax switch
        {
            "proto3" => PbSyntax.Proto3,
            "editions" => PbSyntax.Editions,
            "" or "proto2" => PbSyntax.Proto2,
            _ => throw new ProtobufException($"file '{file.Name}' has unknown syntax '{file.Syntax}'"),
        };
        var prefix = string.IsNullOrEmpty(file.Package) ? "" : file.Package + ".";
        var features = Features.Default.With(file.Options?.Features);
        foreach (var e in file.EnumType) enums.Add(BuildEnum(prefix + e.Name, e));
        foreach (var m in file.MessageType) BuildMessage(prefix + m.Name, m, syntax, features, messages, enums);
    }

    private static PbEnumType BuildEnum(string fullName, EnumDescriptorProto proto)
    {
        if (proto.Value.Count == 0) throw new ProtobufException($"enum '{fullName}' has no values");
        return new PbEnumType(fullName, proto.Value.Select(v => (v.Name, v.Number)));
    }

    private static void BuildMessage(string fullName, DescriptorProto proto, PbSyntax syntax, Features inherited,
        List<PbMessageType> messages, List<PbEnumType> enums)
    {
        var features = inherited.With(proto.Options?.Features);
        var oneofs = proto.OneofDecl.Select((o, i) => (o.Name, proto.Field.Any(f => f.HasOneofIndex && f.OneofIndex == i && f.Proto3Optional))).ToList();
        var type = new PbMessageType(fullName, syntax, proto.Options?.MapEntry == true, oneofs);
        var fields = new List<PbField>();
        var numbers = new HashSet<int>();
        foreach (var f in proto.Field)
        {
            if (string.IsNullOrEmpty(f.Name)) throw new ProtobufException($"message '{fullName}' has a field without a name");
            if (f.Number <= 0 || f.Number > 536870911 || !numbers.Add(f.Number))
                throw new ProtobufException($"field '{fullName}.{f.Name}' has an invalid or duplicate number {f.Number}");
            if (f.HasOneofIndex && (f.OneofIndex < 0 || f.OneofIndex >= oneofs.Count))
                throw new ProtobufException($"field '{fullName}.{f.Name}' names a oneof that does not exist");
            var fieldFeatures = features.With(f.Options?.Features);
            var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            var packed = syntax switch
            {
                PbSyntax.Proto2 => f.Options?.HasPacked == true && f.Options.Packed,
                PbSyntax.Proto3 => f.Options?.HasPacked != true || f.Options.Packed,
                _ => fieldFeatures.RepeatedEncoding != FeatureSet.Types.RepeatedFieldEncoding.Expanded,
            };
            var isMessage = f.Type is FieldType.Message or FieldType.Group;
            var implicitPresence = !repeated && !isMessage && !f.HasOneofIndex && syntax switch
            {
                PbSyntax.Proto3 => !f.Proto3Optional,
                PbSyntax.Editions => fieldFeatures.Presence == FeatureSet.Types.FieldPresence.Implicit,
                _ => false,
            };
            fields.Add(new PbField(type, f, packed, implicitPresence));
        }
        type.SetFields(fields);
        messages.Add(type);
        foreach (var e in proto.EnumType) enums.Add(BuildEnum(fullName + "." + e.Name, e));
        foreach (var n in proto.NestedType) BuildMessage(fullName + "." + n.Name, n, syntax, features, messages, enums);
    }

    private void ResolveAll()
    {
        foreach (var m in _messages.Values)
        {
            foreach (var f in m.Fields)
            {
                if (f.TypeName is null) continue;
                f.MessageType = null;
                f.EnumType = null;
                f.DefaultWithEnumName = null;
                f.DefaultWithEnumNumber = null;
                if (!TryResolve(f.TypeName, m.FullName, out var message, out var enumType)) continue;
                if (f.Type == 0) f.Type = message is not null ? FieldType.Message : FieldType.Enum;
                if (f.Type is FieldType.Message or FieldType.Group) f.MessageType = message;
                else if (f.Type == FieldType.Enum) f.EnumType = enumType;
            }
        }
    }

    // Relative names are looked up from the innermost enclosing scope outwards, as protoc does.
    private bool TryResolve(string name, string scope, out PbMessageType? message, out PbEnumType? enumType)
    {
        if (name.StartsWith('.')) return TryFind(name[1..], out message, out enumType);
        while (true)
        {
            if (TryFind(scope.Length == 0 ? name : scope + "." + name, out message, out enumType)) return true;
            if (scope.Length == 0) return false;
            var dot = scope.LastIndexOf('.');
            scope = dot < 0 ? "" : scope[..dot];
        }
    }

    private bool TryFind(string fullName, out PbMessageType? message, out PbEnumType? enumType)
    {
        message = _messages.GetValueOrDefault(fullName);
        enumType = message is null ? _enums.GetValueOrDefault(fullName) : null;
        return message is not null || enumType is not null;
    }

    /// <summary>The editions features that change the wire form: field presence and packing.</summary>
    private readonly record struct Features(FeatureSet.Types.FieldPresence Presence, FeatureSet.Types.RepeatedFieldEncoding RepeatedEncoding)
    {
        public static Features Default => new(FeatureSet.Types.FieldPresence.Explicit, FeatureSet.Types.RepeatedFieldEncoding.Packed);

        public Features With(FeatureSet? set)
        {
            if (set is null) return this;
            return new Features(
                set.HasFieldPresence ? set.FieldPresence : Presence,
                set.HasRepeatedFieldEncoding ? set.RepeatedFieldEncoding : RepeatedEncoding);
        }
    }
}
