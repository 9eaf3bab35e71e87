using System.Runtime.CompilerServices;
namespace vorlane;

/// <summary>White noise from a 32-bit xorshift: the same seed gives the same sound on every machine.</summary>
public struct SynthNoise(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A sample in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (int)state * (1f / 2147483648f);
    }
}
