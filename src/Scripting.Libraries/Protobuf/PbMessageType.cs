using System.Text;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>A loaded message type: its usable fields by number and by name, its oneofs and its file's syntax.</summary>
internal sealed class PbMessageType
{
    private const int kDenseNumbers = 64;

    private readonly PbNameTable<PbField> _byName = new();
    private readonly Dictionary<int, PbField> _byNumber = new();
    private readonly PbField?[] _dense = new PbField?[kDenseNumbers];

    public PbMessageType(string fullName, PbSyntax syntax, bool isMapEntry, IReadOnlyList<(string Name, bool Synthetic)> oneofs, PbSchema schema)
    {
        FullName = fullName;
        FullNameBytes = Encoding.UTF8.GetBytes(fullName);
        Syntax = syntax;
        IsMapEntry = isMapEntry;
        OneofNames = oneofs.Select(o => o.Name).ToArray();
        OneofNameIndex = oneofs.Select(o => schema.Intern(o.Name)).ToArray();
        OneofSynthetic = oneofs.Select(o => o.Synthetic).ToArray();
        Id = fullName.Length == 0 ? 0 : schema.TypeId(fullName);
    }

    /// <summary>Full name without the leading dot, e.g. "pkg.Outer.Inner".</summary>
    public string FullName { get; }

    public byte[] FullNameBytes { get; }

    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];

    public PbSyntax Syntax { get; }

    public bool IsMapEntry { get; }

    /// <summary>The fields declared in the message, usable or not (extensions are added to <see cref="Fields"/> only).</summary>
    public List<PbField> Declared { get; } = new();

    /// <summary>Usable fields (declared and extensions) in field-number order, the order they are encoded in.</summary>
    public PbField[] Fields { get; private set; } = [];

    public string[] OneofNames { get; }

    public int[] OneofNameIndex { get; }

    /// <summary>True for the oneof protoc makes for a proto3 optional field; such oneofs are not reported.</summary>
    public bool[] OneofSynthetic { get; }

    /// <summary>Stable for the full name within its schema: the key of its hooks and default tables.</summary>
    public int Id { get; }

    /// <summary>The repeated and map fields, which may decode to empty tables when missing.</summary>
    public PbField[] RepeatedFields { get; private set; } = [];

    /// <summary>The singular message fields outside oneofs (decode_default_message).</summary>
    public PbField[] MessageFields { get; private set; } = [];

    public bool HasOneofs => OneofNames.Length > 0;

    public void SetFields(IEnumerable<PbField> fields)
    {
        Fields = fields.Where(f => f.Active).OrderBy(f => f.Number).ToArray();
        RepeatedFields = Fields.Where(f => f.Repeated).ToArray();
        MessageFields = Fields.Where(f => !f.Repeated && f.MessageType is not null && f.OneofIndex < 0).ToArray();
        _byName.Clear();
        _byNumber.Clear();
        Array.Clear(_dense);
        foreach (var f in Fields)
        {
            if (_byName.Find(f.NameBytes) is null) _byName.Set(f.NameBytes, f);
            if (!_byNumber.TryAdd(f.Number, f)) continue;
            if (f.Number < kDenseNumbers) _dense[f.Number] = f;
        }
    }

    public PbField? FindByNumber(int number) =>
        (uint)number < kDenseNumbers ? _dense[number] : _byNumber.GetValueOrDefault(number);

    public PbField? FindByName(ReadOnlySpan<byte> name) => _byName.Find(name);

    public bool IsOneofName(ReadOnlySpan<byte> name)
    {
        foreach (var n in OneofNames)
        {
            if (name.Length == n.Length && Encoding.UTF8.GetString(name) == n) return true;
        }
        return false;
    }
}
