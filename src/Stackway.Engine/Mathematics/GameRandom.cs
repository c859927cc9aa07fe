namespace Stackway.Engine.Mathematics;

/// <summary>
/// The scene's one seedable random generator (xoshiro128**), identical on every platform so
/// that a seed replays a run exactly. <see cref="Value"/> and the float range include both
/// ends; the integer range excludes its upper end.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed = 1) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix32 spreads one seed over the four state words; the state is never all zero.
        uint x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9u;
        uint z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitRotate(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitRotate(_s3, 11);
        return result;
    }

    private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A float in [0, 1], both ends included (2^24 + 1 equally likely values).</summary>
    public float Value()
    {
        const uint steps = 1u << 24;
        uint n = (uint)(((ulong)NextUInt() * (steps + 1)) >> 32);
        return n / (float)steps;
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An integer in [min, max): the upper end is excluded; min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        uint span = (uint)(max - min);
        return min + (int)(((ulong)NextUInt() * span) >> 32);
    }
}
