using Moonfold.Engine.Core;

namespace Moonfold.Engine.Randomness;

/// <summary>
/// A seedable pseudo-random source (xoshiro128**; the same seed gives the same sequence everywhere).
/// Each world has a default one (<see cref="Default"/>), seeded from the clock unless reseeded.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource()
        : this(Environment.TickCount ^ Guid.NewGuid().GetHashCode())
    {
    }

    public RandomSource(int seed) => InitState(seed);

    /// <summary>The current world's source, made on first use.</summary>
    public static RandomSource Default => Of(World.Current);

    public static RandomSource Of(World world)
    {
        var r = world.GetService<RandomSource>();
        if (r is null)
        {
            r = new RandomSource();
            world.AddService(r);
        }
        return r;
    }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void InitState(int seed)
    {
        // SplitMix32 spreads the seed over the state; the state is never all zero.
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = RotL(_s1 * 5u, 7) * 9u;
            uint t = _s1 << 9;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = RotL(_s3, 11);
            return result;
        }
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>An integer in [min, maxExclusive); min itself when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Rejection keeps every value equally likely.
        ulong limit = (1UL << 32) - ((1UL << 32) % span);
        ulong v;
        do
        {
            v = NextUInt();
        }
        while (v >= limit);
        return (int)(min + (long)(v % span));
    }

    /// <summary>A float from min (included) towards max (excluded).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => (((ulong)NextUInt() << 21) ^ (NextUInt() >> 11)) * (1.0 / 9007199254740992.0);
}
