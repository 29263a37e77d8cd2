using System.Text;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>A loaded enum: its values by name and by number.</summary>
internal sealed class PbEnumType
{
    private readonly Dictionary<string, int> _numberByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, byte[]> _nameByNumber = new();

    public PbEnumType(string fullName, IEnumerable<(string Name, int Number)> values)
    {
        FullName = fullName;
        var first = true;
        foreach (var (name, number) in values)
        {
            _numberByName.TryAdd(name, number);
            // With allow_alias the first name given to a number is the one decoding reports.
            _nameByNumber.TryAdd(number, Encoding.UTF8.GetBytes(name));
            if (first)
            {
                FirstNumber = number;
                first = false;
            }
        }
    }

    public string FullName { get; }

    /// <summary>The first declared value: the default of a field without [default = ...].</summary>
    public int FirstNumber { get; }

    public bool TryGetNumber(string name, out int number) => _numberByName.TryGetValue(name, out number);

    /// <summary>The name of a number as Lua string bytes (shared: callers must not modify it).</summary>
    public bool TryGetName(int number, out byte[] name) => _nameByNumber.TryGetValue(number, out name!);
}
