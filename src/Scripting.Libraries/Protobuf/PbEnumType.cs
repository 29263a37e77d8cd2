using System.Text;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>A loaded enum: its values by name and by number.</summary>
internal sealed class PbEnumType
{
    private readonly PbNameTable<object> _byName = new();
    private readonly Dictionary<int, int> _nameIndexByNumber = new();

    public PbEnumType(string fullName, IEnumerable<(string Name, int Number)> values, PbSchema schema)
    {
        FullName = fullName;
        FullNameBytes = Encoding.UTF8.GetBytes(fullName);
        Id = schema.TypeId(fullName);
        var first = true;
        var list = new List<(string, int)>();
        foreach (var (name, number) in values)
        {
            _byName.Set(Encoding.UTF8.GetBytes(name), number);
            // With allow_alias the last name given to a number is the one decoding reports.
            _nameIndexByNumber[number] = schema.Intern(name);
            list.Add((name, number));
            if (first)
            {
                FirstNumber = number;
                first = false;
            }
        }
        Values = list;
    }

    public string FullName { get; }

    public byte[] FullNameBytes { get; }

    /// <summary>Stable for the full name within its schema: the key of its encode hook.</summary>
    public int Id { get; }

    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];

    /// <summary>The values in declaration order.</summary>
    public IReadOnlyList<(string Name, int Number)> Values { get; }

    /// <summary>The first declared value: the default of a field without [default = ...].</summary>
    public int FirstNumber { get; }

    public bool TryGetNumber(ReadOnlySpan<byte> name, out int number)
    {
        if (_byName.Find(name) is int n)
        {
            number = n;
            return true;
        }
        number = 0;
        return false;
    }

    /// <summary>The interned name of a number (the index into the schema's names).</summary>
    public bool TryGetNameIndex(int number, out int nameIndex) => _nameIndexByNumber.TryGetValue(number, out nameIndex);
}
