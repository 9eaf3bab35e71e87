namespace vorlane.engine;

/// <summary>Draws the object's mesh filter with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material { get; set; }
    /// <summary>Draws a soft blob shadow on the ground below the object.</summary>
    public bool CastShadow { get; set; }
    /// <summary>Radius of the blob shadow; 0 takes it from the mesh's extent on the ground plane.</summary>
    public float ShadowRadius { get; set; }
    /// <summary>
    /// Seconds of game time over which the object comes out of the fog each time it becomes active (0: it shows
    /// at once); only where it lies in the distance (from half the camera's fog start on), so a piece laid at the
    /// far end rises out of the fog while one that appears close by is simply there. Drawing only.
    /// </summary>
    public float FadeInSeconds { get; set; }
    /// <summary>Multiplies the material's opacity (1: as the material says); below 1 the object is drawn see-through. Drawing only.</summary>
    public float Opacity { get; set; } = 1f;
    /// <summary>Game time at which the object last became active.</summary>
    public double ShownAt { get; private set; } = double.NegativeInfinity;

    /// <summary>How far the fade-in has got at game time <paramref name="now"/>: 0 hidden in the fog, 1 done.</summary>
    public float Revealed(double now) =>
        FadeInSeconds <= 0f ? 1f : (float)Math.Clamp((now - ShownAt) / FadeInSeconds, 0.0, 1.0);

    protected internal override void OnEnable() => ShownAt = Scene.Clock.Now;
}
