using System.Text;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>A loaded message type: its fields by number and by name, its oneofs and its file's syntax.</summary>
internal sealed class PbMessageType
{
    private readonly Dictionary<int, PbField> _byNumber = new();
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<byte[], PbField> _byNameBytes = new(ByteArrayComparer.Instance);

    public PbMessageType(string fullName, PbSyntax syntax, bool isMapEntry, IReadOnlyList<(string Name, bool Synthetic)> oneofs)
    {
        FullName = fullName;
        Syntax = syntax;
        IsMapEntry = isMapEntry;
        OneofNames = oneofs.Select(o => o.Name).ToArray();
        OneofNameBytes = oneofs.Select(o => Encoding.UTF8.GetBytes(o.Name)).ToArray();
        OneofSynthetic = oneofs.Select(o => o.Synthetic).ToArray();
    }

    /// <summary>Full name without the leading dot, e.g. "pkg.Outer.Inner".</summary>
    public string FullName { get; }

    public PbSyntax Syntax { get; }

    public bool IsMapEntry { get; }

    /// <summary>Fields in field-number order, the order they are encoded in.</summary>
    public PbField[] Fields { get; private set; } = [];

    public string[] OneofNames { get; }

    public byte[][] OneofNameBytes { get; }

    /// <summary>True for the oneof protoc makes for a proto3 optional field; such oneofs are not reported.</summary>
    public bool[] OneofSynthetic { get; }

    public void SetFields(IEnumerable<PbField> fields)
    {
        Fields = fields.OrderBy(f => f.Number).ToArray();
        foreach (var f in Fields)
        {
            _byNumber.TryAdd(f.Number, f);
            _byName.TryAdd(f.Name, f);
            _byNameBytes.TryAdd(f.NameBytes, f);
        }
    }

    public PbField? FindByNumber(int number) => _byNumber.GetValueOrDefault(number);

    public PbField? FindByName(string name) => _byName.GetValueOrDefault(name);

    public PbField? FindByName(byte[] utf8Name) => _byNameBytes.GetValueOrDefault(utf8Name);

    public bool IsOneofName(object key)
    {
        for (var i = 0; i < OneofNames.Length; i++)
        {
            if (key is string s ? s == OneofNames[i] : key is byte[] b && b.AsSpan().SequenceEqual(OneofNameBytes[i])) return true;
        }
        return false;
    }
}
