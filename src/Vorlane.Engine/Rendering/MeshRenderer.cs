namespace vorlane.engine;

/// <summary>Draws the object's mesh filter with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material { get; set; }
    /// <summary>Draws a soft blob shadow on the ground below the object.</summary>
    public bool CastShadow { get; set; }
    /// <summary>Radius of the blob shadow; 0 takes it from the mesh's extent on the ground plane.</summary>
    public float ShadowRadius { get; set; }
}
