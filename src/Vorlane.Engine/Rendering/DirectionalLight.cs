using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// The scene's sun: light travels along the object's forward axis. The first active one is used; without one the
/// window backend lights the scene from above, behind and to the left of the course.
/// </summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Light travelling down, forward and to the right: lit tops, lit left faces, shadows falling ahead.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
    public static readonly Color DefaultColor = new(0.72f, 0.7f, 0.66f);
    public static readonly Color DefaultAmbient = new(0.5f, 0.52f, 0.56f);

    public Color Color { get; set; } = DefaultColor;
    /// <summary>Multiplies <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;
    /// <summary>Light that reaches every surface regardless of its facing.</summary>
    public Color Ambient { get; set; } = DefaultAmbient;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>The first active light of the scene.</summary>
    public static DirectionalLight? Main(Scene scene)
    {
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is DirectionalLight l && l.IsActiveAndEnabled) return l;
        return null;
    }
}
