/*
 * Turns a tween's elapsed fraction into the progress that Tween.Advance hands to its apply
 * callback.
 */
namespace vorlane.engine;

public enum Ease { OutQuad, InExpo, Linear, InQuad, InOutQuad, OutBack, OutCubic }

public static class Easing
{
    /// <summary>Maps normalised time t in [0, 1] to progress.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // OutBack overshoots: t = 0.5 gives about 1.088 before settling at 1. InExpo tests for 0
        // because the power alone would give about 0.001.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InExpo => t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            _ => t,
        };
    }
}
