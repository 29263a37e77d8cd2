using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// One type database (what pb.state swaps): every message and enum type loaded, keyed by full name without
/// the leading dot, and the extensions that add fields to them. Types may refer to types from files loaded
/// later: references are resolved again after every change, and a field whose type is missing is left out
/// of encoding and decoding until that type is loaded.
/// </summary>
internal sealed class PbSchema
{
    private const uint kFileTag = (1 << 3) | (uint)WireFormat.WireType.LengthDelimited;

    private readonly Dictionary<string, PbMessageType> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> _enums = new(StringComparer.Ordinal);
    private readonly PbNameTable<PbMessageType> _messagesByName = new();
    private readonly PbNameTable<PbEnumType> _enumsByName = new();
    private readonly List<PbField> _extensions = new();
    private readonly Dictionary<string, int> _nameIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _typeIds = new(StringComparer.Ordinal);

    /// <summary>Ids of the types with a decode hook and with an encode hook (pb.hook, pb.encode_hook).</summary>
    public HashSet<int> DecodeHooks { get; } = new();

    public HashSet<int> EncodeHooks { get; } = new();

    /// <summary>Counts changes, so that tables made from the schema can tell they are stale.</summary>
    public int Version { get; private set; }

    public int TypeId(string fullName)
    {
        if (!_typeIds.TryGetValue(fullName, out var id)) _typeIds[fullName] = id = _typeIds.Count + 1;
        return id;
    }

    /// <summary>Every name a decoded table may need as a Lua string (field, oneof and enum value names); 1-based indexes.</summary>
    public List<byte[]> Names { get; } = [[]];

    public IEnumerable<PbMessageType> Messages => _messages.Values;

    public IEnumerable<PbEnumType> Enums => _enums.Values;

    public int Intern(string name)
    {
        if (_nameIndex.TryGetValue(name, out var index)) return index;
        index = Names.Count;
        Names.Add(Encoding.UTF8.GetBytes(name));
        _nameIndex[name] = index;
        return index;
    }

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
        _extensions.Clear();
        Reindex();
    }

    /// <summary>pb.clear(name): forgets a message or enum type; fields that use it drop out until it is loaded again.</summary>
    public bool Remove(string name)
    {
        var key = StripDot(name);
        if (!(_messages.Remove(key) | _enums.Remove(key))) return false;
        ResolveAll();
        return true;
    }

    /// <summary>pb.clear(type, field): forgets one field of a message type.</summary>
    public bool RemoveField(string typeName, string fieldName)
    {
        var type = _messages.GetValueOrDefault(StripDot(typeName));
        if (type is null) return false;
        var removed = type.Declared.RemoveAll(f => f.Name == fieldName) > 0;
        removed |= _extensions.RemoveAll(e => e.Owner == type && e.Name == fieldName) > 0;
        if (removed) ResolveAll();
        return removed;
    }

    public PbMessageType? FindMessage(ReadOnlySpan<byte> name) =>
        _messagesByName.Find(!name.IsEmpty && name[0] == '.' ? name[1..] : name);

    public PbEnumType? FindEnum(ReadOnlySpan<byte> name) =>
        _enumsByName.Find(!name.IsEmpty && name[0] == '.' ? name[1..] : name);

    /// <summary>
    /// pb.load: adds the types of a serialized FileDescriptorSet. Types replace loaded types of the same
    /// name; on failure nothing is added. The position is 1-based: one past the data on success, else one
    /// past the last byte read before the failure was noticed.
    /// </summary>
    public unsafe (bool Ok, int Position) Load(ReadOnlySpan<byte> data)
    {
        var files = new List<FileDescriptorProto>();
        var ends = new List<int>();
        var bytes = data.ToArray();
        fixed (byte* p = bytes)
        {
            var pos = 0;
            while (pos < bytes.Length)
            {
                var start = pos;
                if (!PbWire.TryReadVarint(p, ref pos, bytes.Length, out var tag)) return (false, start + 1);
                if (tag != kFileTag)
                {
                    if (!PbWire.TrySkip(p, ref pos, bytes.Length, (int)(tag & 7), (int)(tag >> 3))) return (false, start + 1);
                    continue;
                }
                if (!PbWire.TryReadVarint(p, ref pos, bytes.Length, out var length) || length > (ulong)(bytes.Length - pos))
                    return (false, start + 1);
                var payload = pos;
                pos += (int)length;
                try
                {
                    files.Add(FileDescriptorProto.Parser.ParseFrom(bytes, payload, (int)length));
                }
                catch (InvalidProtocolBufferException)
                {
                    return (false, pos + 1);
                }
                ends.Add(pos + 1);
            }
        }
        var failed = AddFiles(files);
        return failed < 0 ? (true, bytes.Length + 1) : (false, ends[failed]);
    }

    // Builds every file before adding any; returns -1, or the index of the file that is not valid.
    private int AddFiles(List<FileDescriptorProto> files)
    {
        var messages = new List<PbMessageType>();
        var enums = new List<PbEnumType>();
        var extensions = new List<(FieldDescriptorProto Proto, string Scope, PbSyntax Syntax)>();
        for (var i = 0; i < files.Count; i++)
        {
            try
            {
                AddFile(files[i], messages, enums, extensions);
            }
            catch (ProtobufException)
            {
                return i;
            }
        }
        foreach (var m in messages) _messages[m.FullName] = m;
        foreach (var e in enums) _enums[e.FullName] = e;
        foreach (var (proto, scope, syntax) in extensions)
        {
            // The extended type is found when resolving; until then the field hangs on a placeholder.
            var holder = new PbMessageType("", syntax, false, [], this);
            var field = new PbField(holder, proto, Packed(proto, syntax), false, Intern(proto.Name), scope);
            _extensions.RemoveAll(e => e.Number == field.Number && e.ExtendeeName == proto.Extendee && e.Scope == scope);
            field.ExtendeeName = proto.Extendee;
            _extensions.Add(field);
        }
        ResolveAll();
        return -1;
    }

    private void AddFile(FileDescriptorProto file, List<PbMessageType> messages, List<PbEnumType> enums,
        List<(FieldDescriptorProto, string, PbSyntax)> extensions)
    {
        var syntax = file.Syntax switch
        {
            "proto3" => PbSyntax.Proto3,
            "editions" => PbSyntax.Editions,
            "" or "proto2" => PbSyntax.Proto2,
            _ => throw new ProtobufException($"file '{file.Name}' has unknown syntax '{file.Syntax}'"),
        };
        var package = file.Package ?? "";
        var prefix = package.Length == 0 ? "" : package + ".";
        var features = Features.Default.With(file.Options?.Features);
        foreach (var e in file.EnumType) enums.Add(BuildEnum(prefix + e.Name, e));
        foreach (var m in file.MessageType) BuildMessage(prefix + m.Name, m, syntax, features, messages, enums, extensions);
        foreach (var x in file.Extension) extensions.Add((x, package, syntax));
    }

    private PbEnumType BuildEnum(string fullName, EnumDescriptorProto proto) =>
        new(fullName, proto.Value.Select(v => (v.Name, v.Number)), this);

    private void BuildMessage(string fullName, DescriptorProto proto, PbSyntax syntax, Features inherited,
        List<PbMessageType> messages, List<PbEnumType> enums, List<(FieldDescriptorProto, string, PbSyntax)> extensions)
    {
        var features = inherited.With(proto.Options?.Features);
        var oneofs = proto.OneofDecl.Select((o, i) => (o.Name, proto.Field.Any(f => f.HasOneofIndex && f.OneofIndex == i && f.Proto3Optional))).ToList();
        var type = new PbMessageType(fullName, syntax, proto.Options?.MapEntry == true, oneofs, this);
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
            var isMessage = f.Type is FieldType.Message or FieldType.Group || (!f.HasType && f.HasTypeName);
            var implicitPresence = !repeated && !isMessage && !f.HasOneofIndex && syntax switch
            {
                PbSyntax.Proto3 => !f.Proto3Optional,
                PbSyntax.Editions => fieldFeatures.Presence == FeatureSet.Types.FieldPresence.Implicit,
                _ => false,
            };
            var packed = syntax == PbSyntax.Editions
                ? f.Options?.HasPacked == true ? f.Options.Packed : fieldFeatures.RepeatedEncoding != FeatureSet.Types.RepeatedFieldEncoding.Expanded
                : Packed(f, syntax);
            type.Declared.Add(new PbField(type, f, packed, implicitPresence, Intern(f.Name), fullName));
        }
        messages.Add(type);
        foreach (var e in proto.EnumType) enums.Add(BuildEnum(fullName + "." + e.Name, e));
        foreach (var n in proto.NestedType) BuildMessage(fullName + "." + n.Name, n, syntax, features, messages, enums, extensions);
        foreach (var x in proto.Extension) extensions.Add((x, fullName, syntax));
    }

    // proto3 packs scalar repeated fields unless [packed=false]; proto2 only with [packed=true].
    private static bool Packed(FieldDescriptorProto f, PbSyntax syntax) => syntax == PbSyntax.Proto3
        ? f.Options?.HasPacked != true || f.Options.Packed
        : f.Options?.HasPacked == true && f.Options.Packed;

    private void ResolveAll()
    {
        var extra = new Dictionary<PbMessageType, List<PbField>>();
        foreach (var x in _extensions)
        {
            if (!TryResolve(x.ExtendeeName!, x.Scope, out var target, out _) || target is null) continue;
            x.Owner = target;
            if (!extra.TryGetValue(target, out var list)) extra[target] = list = new List<PbField>();
            list.Add(x);
        }
        foreach (var m in _messages.Values)
        {
            var fields = extra.TryGetValue(m, out var ext) ? m.Declared.Concat(ext.Where(e => m.Declared.All(d => d.Number != e.Number))) : m.Declared;
            foreach (var f in fields)
            {
                if (f.TypeName is null)
                {
                    f.Resolve(null, null);
                    continue;
                }
                TryResolve(f.TypeName, f.Scope, out var message, out var enumType);
                f.Resolve(message, enumType);
            }
            m.SetFields(fields);
        }
        Reindex();
    }

    private void Reindex()
    {
        Version++;
        _messagesByName.Clear();
        _enumsByName.Clear();
        foreach (var m in _messages.Values) _messagesByName.Set(m.FullNameBytes, m);
        foreach (var e in _enums.Values) _enumsByName.Set(e.FullNameBytes, e);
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

    private static string StripDot(string name) => name.StartsWith('.') ? name[1..] : name;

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
