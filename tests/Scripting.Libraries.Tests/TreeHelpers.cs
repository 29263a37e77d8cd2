using System.Globalization;
using System.Text;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>Builders for tree values and hand-written byte strings.</summary>
internal static class TreeHelpers
{
    /// <summary>Bytes from hex pairs separated by blanks: "08 96 01".</summary>
    public static byte[] Hex(string hex) => hex.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(h => byte.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();

    public static string ToHex(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));

    /// <summary>A Lua string.</summary>
    public static byte[] S(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A Lua table with keys; string keys are given as Lua strings (byte[]), as the binding would.</summary>
    public static Dictionary<object, object?> T(params (object Key, object? Value)[] pairs)
    {
        var t = LuaKeyComparer.NewTable();
        foreach (var (k, v) in pairs) t[k is string s ? S(s) : k] = v;
        return t;
    }

    public static List<object?> L(params object?[] items) => items.ToList();
}
