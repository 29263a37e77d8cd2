/*
 * Checks, without running a state, that the managed value helpers agree with Lua on number
 * formatting, on numeric strings and on which table keys are equal.
 */
using static Moonfold.Scripting.Libraries.Tests.TreeHelpers;

namespace Moonfold.Scripting.Libraries.Tests;

public class LuaValueTreeTests
{
    /// <summary>
    /// Fourteen significant digits are kept: 12345678901234 prints in full, while 123456789012345
    /// has fifteen, so it switches to an exponent and loses its last digit.
    /// </summary>
    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(-0.0, "-0")]
    [InlineData(0.1, "0.1")]
    [InlineData(12.5, "12.5")]
    [InlineData(1e20, "1e+20")]
    [InlineData(1e-5, "1e-05")]
    [InlineData(123456789012345.0, "1.2345678901234e+14")]
    [InlineData(12345678901234.0, "12345678901234")]
    [InlineData(1.0 / 3.0, "0.33333333333333")]
    [InlineData(double.PositiveInfinity, "inf")]
    public void NumbersFormatAsPercentPoint14G(double value, string expected) =>
        Assert.Equal(expected, LuaValueTree.FormatNumber(value));

    [Theory]
    [InlineData(" 12 ", 12.0)]
    [InlineData("0x1F", 31.0)]
    [InlineData("-0x10", -16.0)]
    [InlineData("1e3", 1000.0)]
    [InlineData(".5", 0.5)]
    public void NumericStringsConvertAsLuaDoes(string text, double expected)
    {
        Assert.True(LuaValueTree.TryParseNumber(S(text), out var n));
        Assert.Equal(expected, n);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12a")]
    [InlineData("1,000")]
    [InlineData("0x")]
    public void NonNumericStringsDoNotConvert(string text) => Assert.False(LuaValueTree.TryParseNumber(S(text), out _));

    [Fact]
    public void TableKeysCompareAsInLua()
    {
        var t = LuaKeyComparer.NewTable();
        t[S("name")] = 1.0;
        t[1.0] = 2.0;
        // This is 2^53 + 1, which a double cannot hold: converted, it would become
        // 9007199254740992 and match the lookup below that must fail.
        t[9007199254740993L] = 3.0;
        Assert.Equal(1.0, t["name"]);
        // A long and a double of equal value have to hash alike as well as compare equal for this
        // lookup to work.
        Assert.Equal(2.0, t[1L]);
        Assert.Equal(3.0, t[9007199254740993L]);
        Assert.False(t.ContainsKey(9007199254740992.0));
        Assert.False(t.ContainsKey(S("Name")));
        Assert.False(t.ContainsKey(true));
    }
}
