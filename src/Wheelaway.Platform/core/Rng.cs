namespace Wheelaway.Platform.Core;

/// <summary>
/// The world's one random generator. Everything that must replay (track, obstacles, collectables,
/// missions) draws from it, so a seed fixes a run. The algorithm is our own (xoshiro128**, seeded
/// through splitmix32) so a seed gives the same sequence on every runtime. A new world starts from
/// seed 0.
/// </summary>
public static class Rng
{
    sealed class State
    {
        public uint s0, s1, s2, s3;
        public State() => Seed(this, 0);
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    public static void InitState(int seed) => Seed(s_State.Value, seed);

    static void Seed(State s, int seed)
    {
        uint x = unchecked((uint)seed);
        s.s0 = SplitMix(ref x); s.s1 = SplitMix(ref x); s.s2 = SplitMix(ref x); s.s3 = SplitMix(ref x);
    }

    static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    static uint Next()
    {
        var s = s_State.Value;
        uint result = RotL(s.s1 * 5, 7) * 9;
        uint t = s.s1 << 9;
        s.s2 ^= s.s0; s.s3 ^= s.s1; s.s1 ^= s.s2; s.s0 ^= s.s3;
        s.s2 ^= t;
        s.s3 = RotL(s.s3, 11);
        return result;
    }

    static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>An integer in [min, max): the maximum is excluded. Returns min when max ≤ min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((Next() * span) >> 32));
    }

    /// <summary>A float in [min, max]: the maximum is included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (Next() >> 8) / 16777215f;
}
