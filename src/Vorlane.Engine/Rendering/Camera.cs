namespace vorlane.engine;

/// <summary>The view: perspective (vertical field of view) or orthographic; its pixel size is the display's.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 120f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public int PixelWidth => Scene.Display.Width;
    public int PixelHeight => Scene.Display.Height;
    /// <summary>Distance fog: clear up to <see cref="FogStart"/> units from the camera, sky-coloured from <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 70f;

    /// <summary>The first active camera of the scene.</summary>
    public static Camera? Main(Scene scene)
    {
        // Indexed: the window looks the camera up every frame, and an interface enumerator would allocate.
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Camera cam && cam.IsActiveAndEnabled) return cam;
        return null;
    }
}
