using System.Numerics;

namespace vorlane;

/// <summary>Read-only data of one piece type: its extent in the course, mesh, collider box and id.</summary>
public sealed class WallTypeAsset
{
    public WallType Type;
    public int Id;
    /// <summary>Loaded from "Models/" + this name.</summary>
    public string MeshName = "";
    /// <summary>Extent along the course: the piece is centred at cursor + Size / 2, then the cursor moves by Size.</summary>
    public Vector3 Size;
    public Vector3 CCenter;
    public Vector3 CSize;
}
