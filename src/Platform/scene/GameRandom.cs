using System.Numerics;

namespace Grimhold.Platform.Scene;

/// <summary>
/// Seeded random source, one per world. Integer draws include the lower bound and exclude the upper;
/// float draws include both bounds.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;
    private readonly ulong _inc;

    public GameRandom(int seed)
    {
        Seed = seed;
        _inc = ((ulong)(uint)seed << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += 0x853c49e6748fea9bUL ^ (ulong)(uint)seed;
        NextUInt();
    }

    public int Seed { get; }

    /// <summary>PCG32 step.</summary>
    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * 6364136223846793005UL + _inc);
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>Integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Lemire's multiply-shift with rejection to avoid modulo bias.
        ulong threshold = (0x1_0000_0000UL - span) % span;
        while (true)
        {
            ulong m = (ulong)NextUInt() * span;
            if ((uint)m >= threshold) return (int)(minInclusive + (long)(m >> 32));
        }
    }

    /// <summary>Float in [min, max], both bounds reachable.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        double t = NextUInt() / (double)uint.MaxValue;
        float v = (float)(minInclusive + (maxInclusive - (double)minInclusive) * t);
        return Math.Clamp(v, minInclusive, maxInclusive);
    }

    /// <summary>Float in [0, 1].</summary>
    public float Value => (float)(NextUInt() / (double)uint.MaxValue);

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
