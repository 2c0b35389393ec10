using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>The one random source of the game. Seeded by <c>--seed</c> so headless runs repeat.
/// Integer ranges are half-open [min, max); float ranges are closed [min, max].</summary>
public static class Rand
{
    /// <summary>One host's stream; unseeded, it starts from the clock.</summary>
    internal sealed class Stream
    {
        internal ulong _s0, _s1;
        internal int _seed;

        public Stream() => Seed(this, Environment.TickCount);
    }

    static Stream S => HostState.Current.Get<Stream>();

    public static int CurrentSeed => S._seed;

    public static void Seed(int seed) => Seed(S, seed);

    /// <summary>Where the stream is: set back to it, it draws the same numbers again.</summary>
    public static UInt128 State
    {
        get { var s = S; return new UInt128(s._s0, s._s1); }
        set
        {
            var s = S;
            s._s0 = (ulong)(value >> 64);
            s._s1 = (ulong)value;
            if ((s._s0 | s._s1) == 0) s._s1 = 1;
        }
    }

    static void Seed(Stream s, int seed)
    {
        s._seed = seed;
        // splitmix64 to spread the seed over the xoroshiro state
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s._s0 = Mix(ref z); s._s1 = Mix(ref z);
        if ((s._s0 | s._s1) == 0) s._s1 = 1;
    }

    static ulong Mix(ref ulong z)
    {
        ulong r = z += 0x9E3779B97F4A7C15UL;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
        return r ^ (r >> 31);
    }

    static ulong Next()
    {
        var s = S;
        ulong s0 = s._s0, s1 = s._s1, result = s0 + s1;
        s1 ^= s0;
        s._s0 = BitOperations.RotateLeft(s0, 24) ^ s1 ^ (s1 << 16);
        s._s1 = BitOperations.RotateLeft(s1, 37);
        return result;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (Next() >> 40) / (float)((1 << 24) - 1);

    public static Vector3 insideUnitSphere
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

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                float l = v.Length();
                if (l > 1e-3f) return v / l;
            }
        }
    }

    public static Vector2 insideUnitCircle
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

    public static Quaternion rotation => Quaternion.Normalize(new Quaternion(onUnitSphere * Range(-1f, 1f), Range(-1f, 1f) + 1e-4f));
}
