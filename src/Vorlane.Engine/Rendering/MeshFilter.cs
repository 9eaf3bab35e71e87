namespace vorlane.engine;

/// <summary>Which mesh an object shows.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
