namespace vorlane.engine;

/// <summary>
/// The one shared random generator of the process (xorshift128, so a seed gives the same stream on every machine).
/// </summary>
public static class GameRandom
{
    static uint x, y, z, w;

    static GameRandom() => InitState(0);

    public static void InitState(int seed)
    {
        // Spread the seed over the state with a few rounds of a multiplicative hash (as Mersenne seeding does).
        x = (uint)seed;
        y = x * 1812433253u + 1;
        z = y * 1812433253u + 1;
        w = z * 1812433253u + 1;
        if ((x | y | z | w) == 0) w = 1;
    }

    static uint Next()
    {
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>Integer in [a, b); a when the range is empty.</summary>
    public static int Range(int a, int b)
    {
        if (b <= a) return a;
        return a + (int)(Next() % (uint)(b - a));
    }

    /// <summary>Float in [a, b], both ends included.</summary>
    public static float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;
}
