using vorlane.engine;

namespace vorlane;

/// <summary>A two-key sky gradient: first colour at position 0, second at 1, fully opaque.</summary>
public struct ColorDataStruct
{
    public GradientColorKey[] cKeys;
    public GradientAlphaKey[] aKeys;

    /// <summary>The two colours with their alphas; the alpha keys are always 1 at both ends.</summary>
    public ColorDataStruct(float r1, float g1, float b1, float a1, float r2, float g2, float b2, float a2)
    {
        cKeys = [new GradientColorKey(new Color(r1, g1, b1, a1), 0f), new GradientColorKey(new Color(r2, g2, b2, a2), 1f)];
        aKeys = [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)];
    }
}
