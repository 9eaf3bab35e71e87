namespace vorlane.engine;

/// <summary>A two-key vertical sky gradient on the camera (bottom colour at key 0, top at key 1).</summary>
public sealed class GradientSky : Component
{
    public SkyGradient Gradient { get; set; } = new(
        [new GradientColorKey(Color.FromBytes(95, 189, 189), 0f), new GradientColorKey(Color.FromBytes(255, 255, 187), 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);

    /// <summary>Colours sampled from <see cref="Gradient"/>, rebuilt when cleared.</summary>
    public Color[]? Cache { get; set; }

    /// <summary>When false the sky is drawn from the scene's sky material tint instead.</summary>
    public bool UseGradient { get; set; }

    public Color[] Sampled(int count = 16)
    {
        if (Cache != null && Cache.Length == count) return Cache;
        var c = new Color[count];
        for (int i = 0; i < count; i++) c[i] = Gradient.Evaluate(i / (float)(count - 1));
        return Cache = c;
    }
}

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

public sealed class SkyGradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
{
    public GradientColorKey[] ColorKeys { get; } = colorKeys;
    public GradientAlphaKey[] AlphaKeys { get; } = alphaKeys;

    public Color Evaluate(float t)
    {
        if (ColorKeys.Length == 0) return Color.White;
        if (t <= ColorKeys[0].Time) return ColorKeys[0].Color;
        for (int i = 1; i < ColorKeys.Length; i++)
        {
            var a = ColorKeys[i - 1];
            var b = ColorKeys[i];
            if (t <= b.Time) return Color.Lerp(a.Color, b.Color, (t - a.Time) / Math.Max(1e-6f, b.Time - a.Time));
        }
        return ColorKeys[^1].Color;
    }
}
