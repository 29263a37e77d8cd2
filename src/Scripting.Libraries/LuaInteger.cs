using System.Globalization;

namespace Moonfold.Scripting.Libraries;

/// <summary>An integer carried exactly (given as long or ulong), as its 64 bits and its sign.</summary>
internal readonly struct LuaInteger(ulong bits, bool negative)
{
    public ulong Bits { get; } = bits;

    public bool Negative { get; } = negative;

    public bool IsSet { get; } = true;

    public override string ToString() => Negative
        ? unchecked((long)Bits).ToString(CultureInfo.InvariantCulture)
        : Bits.ToString(CultureInfo.InvariantCulture);
}
