namespace vorlane.engine;

/// <summary>The triangles of a mesh as a static collider.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
}
