namespace Engine;

/// <summary>The engine's seedable random source (xorshift128).</summary>
public static class RandomSource
{
    public struct RandomState { public uint S0, S1, S2, S3; }

    private static RandomState state = Seeded(Environment.TickCount);
    private static readonly object gate = new();

    public static RandomState State { get { lock (gate) return state; } set { lock (gate) state = value; } }

    public static void InitState(int seed) { lock (gate) state = Seeded(seed); }

    private static RandomState Seeded(int seed)
    {
        // Same seeding scheme as a Mersenne-style linear generator, so nearby seeds differ.
        uint s = (uint)seed;
        var st = new RandomState { S0 = s };
        st.S1 = st.S0 * 1812433253u + 1;
        st.S2 = st.S1 * 1812433253u + 1;
        st.S3 = st.S2 * 1812433253u + 1;
        if ((st.S0 | st.S1 | st.S2 | st.S3) == 0) st.S0 = 1;
        return st;
    }

    private static uint NextUInt()
    {
        lock (gate)
        {
            uint t = state.S0 ^ (state.S0 << 11);
            state.S0 = state.S1; state.S1 = state.S2; state.S2 = state.S3;
            state.S3 = state.S3 ^ (state.S3 >> 19) ^ t ^ (t >> 8);
            return state.S3;
        }
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max): the maximum is excluded; min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }
}
