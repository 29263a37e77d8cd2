/*
 * Checks that a seeded random source repeats its sequence, that its integer ranges are bounded and
 * even, that its float value stays below one, and that each world owns a default source.
 */
using Moonfold.Engine.Randomness;

namespace Moonfold.Engine.Tests;

public class RandomSourceTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        // ToArray fixes the 50 values now; a lazy query would draw new ones from a each time it
        // was compared.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));
        // Seeding again must restart the sequence even though 50 values have already been drawn.
        a.InitState(42);
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void RangeStaysInBoundsAndCoversEveryValueEvenly(int min, int maxExclusive)
    {
        var r = new RandomSource(7);
        var counts = new Dictionary<int, int>();
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            int v = r.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        // The subtraction is done in long so that a wide range could not overflow int.
        long span = (long)maxExclusive - min;
        // The bounds were checked above, so as many distinct values as the span means none is
        // missing. For (0, 3) each count must then lie within 15% of 6666.
        Assert.Equal(span, counts.Count);
        foreach (var count in counts.Values)
            Assert.InRange(count, n / span * 0.85, n / span * 1.15);
    }

    [Fact]
    public void EmptyRangesGiveTheMinimumAndValuesStayBelowOne()
    {
        var r = new RandomSource(1);
        // Equal and reversed bounds both return the minimum and do not throw.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 2));
        for (int i = 0; i < 10000; i++)
            Assert.InRange(r.Value, 0f, 0.99999994f);
    }

    [Fact]
    public void EachWorldHasItsOwnDefault()
    {
        using var a = new TestWorld();
        // Creating the second world makes it the current one, which Default follows in the last
        // check.
        using var b = new TestWorld();
        Assert.Same(RandomSource.Of(a.World), RandomSource.Of(a.World));
        Assert.NotSame(RandomSource.Of(a.World), RandomSource.Of(b.World));
        Assert.Same(RandomSource.Of(b.World), RandomSource.Default); // b is current
    }
}
