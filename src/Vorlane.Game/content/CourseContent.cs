using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The course's content: the piece table (one <see cref="WallTypeAsset"/> per generated type), its meshes and the
/// three piece templates. Sizes are level design: docs/piece-table.md says why each is what it is.
/// </summary>
public static class CourseContent
{
    public const int CourseLayer = 8;
    public const string TagSlope = "Slope";
    public const string TagRoad = "Road";

    // Lengths along the course (z).
    public const float RoadSS = 1, RoadS = 2, RoadM = 4, RoadL = 10;
    public const float HoleS = 3.8f, HoleM = 3.9f, HoleL = 4.1f, HoleLL = 7.5f;
    public const float SlopeLength = 6, SlopeRise = 1;
    // Every slope is followed by a hole (rules 6 and 21): its top reaches this far over the hole's start, so the
    // double jump of rule 21 (HOLE_LL and HOLE_S in a row) takes off nearer the far side.
    public const float SlopeLip = 1.3f;
    public const float SideWallLength = 6;
    public const float SmallBlockS = 0.8f, SmallBlockM = 1.4f, SmallBlockL = 1.8f, SmallBlockHeight = 0.55f;
    public const float TollLength = 1.0f, TollHeight = 1.3f;
    // Stones and WALL_M stand at the near end of their piece, the rest of it road to land a double jump on; the low
    // WALL_S (one jump) stands at the far end, so the run-up before it is longer (rule 15 opens with it).
    public const float WallS = 2, WallM = 4, WallSpanS = 1, WallSpanM = 2, WallHeight = 1.0f, WallHeightS = 0.55f, WallDepthS = 0.6f, WallDepthM = 1.4f;
    public const float StoneS = 2, StoneM = 4, StoneSpanS = 1, StoneSpanM = 2, StoneHeight = 0.45f;
    public const float DoorLength = 10, DoorBeamDepth = 0.6f, DoorBeamBottom = 1.0f, DoorBeamTop = 1.4f;
    public const float MidWallLength = 4, MidWallDepth = 0.8f, MidWallBottom = 1.0f, MidWallTop = 4.0f;
    // The side wall stands left of the runner's path (world x -0.4..0.2): clear of a runner running on the road
    // line (its side at 0.5), close enough that the wall run's lean meets the face.
    public const float SideWallX0 = -1.4f, SideWallX1 = -0.8f, SideWallY0 = -3f, SideWallY1 = 4.5f;

    static List<(string path, object item)>? items;

    /// <summary>
    /// Registers meshes, assets and templates (built once per process; registering again puts back anything a test
    /// removed).
    /// </summary>
    public static void Register()
    {
        if (items == null)
        {
            items = new List<(string, object)>();
            Build();
        }
        foreach (var (path, item) in items) Resources.Register(path, item);
    }

    static void Add(string path, object item) => items!.Add((path, item));

    static void Build()
    {

        Road(WallType.ROAD_SS, RoadSS, false);
        Road(WallType.ROAD_S, RoadS, false);
        Road(WallType.ROAD_M, RoadM, false);
        Road(WallType.ROAD_L, RoadL, false);
        Road(WallType.ROADSLIME_S, RoadS, true);
        Road(WallType.ROADSLIME_M, RoadM, true);

        Hole(WallType.HOLE_S, HoleS);
        Hole(WallType.HOLE_M, HoleM);
        Hole(WallType.HOLE_L, HoleL);
        Hole(WallType.HOLE_LL, HoleLL);

        Piece(WallType.SLOPE_S, CourseMeshes.Slope("slope_s", SlopeLength, SlopeRise, SlopeLip), new Vector3(0, SlopeRise, SlopeLength), Vector3.Zero, Vector3.Zero);

        Piece(WallType.SIDEWALL_L, CourseMeshes.SideWall("sidewall_l", SideWallLength, SideWallX0, SideWallX1, SideWallY0, SideWallY1),
            new Vector3(0, 0, SideWallLength),
            new Vector3((SideWallX0 + SideWallX1) / 2, (SideWallY0 + SideWallY1) / 2, 0),
            new Vector3(SideWallX1 - SideWallX0, SideWallY1 - SideWallY0, SideWallLength));

        // Plain blocks have no road under them: the collider reaches from the road's bottom to the block's top.
        PlainBlock(WallType.SMALLBLOCK_S, CourseMeshes.SmallBlock("smallblock_s", SmallBlockS, SmallBlockHeight), SmallBlockS, SmallBlockHeight);
        PlainBlock(WallType.SMALLBLOCK_M, CourseMeshes.SmallBlock("smallblock_m", SmallBlockM, SmallBlockHeight), SmallBlockM, SmallBlockHeight);
        PlainBlock(WallType.SMALLBLOCK_L, CourseMeshes.SmallBlock("smallblock_l", SmallBlockL, SmallBlockHeight), SmallBlockL, SmallBlockHeight);
        PlainBlock(WallType.TOLLBLOCK_S, CourseMeshes.TollBlock("tollblock_s", TollLength, TollHeight), TollLength, TollHeight);

        // Pieces without a base stand on the road the generator lays under them (same length, so nothing overlaps).
        float wallS = FarEnd(WallS, WallDepthS), wallM = NearEnd(WallM, WallSpanM);
        float stoneS = NearEnd(StoneS, StoneSpanS), stoneM = NearEnd(StoneM, StoneSpanM);
        Standing(WallType.WALL_S, CourseMeshes.Wall("wall_s", WallDepthS, WallHeightS, wallS), WallS, 0, WallHeightS, wallS, WallDepthS);
        Standing(WallType.WALL_M, CourseMeshes.Wall("wall_m", WallDepthM, WallHeight, wallM), WallM, 0, WallHeight, wallM, WallDepthM);
        Standing(WallType.STONE_S, CourseMeshes.Stones("stone_s", StoneSpanS, StoneHeight, stoneS), StoneS, 0, StoneHeight, stoneS, StoneSpanS);
        Standing(WallType.STONE_M, CourseMeshes.Stones("stone_m", StoneSpanM, StoneHeight, stoneM), StoneM, 0, StoneHeight, stoneM, StoneSpanM);
        float doorZ0 = -DoorLength / 2, doorZ1 = doorZ0 + DoorBeamDepth;
        Standing(WallType.DOOR_S, CourseMeshes.Door("door_s", DoorLength, doorZ0, doorZ1, DoorBeamBottom, DoorBeamTop),
            DoorLength, DoorBeamBottom, DoorBeamTop, (doorZ0 + doorZ1) / 2, DoorBeamDepth, 2.6f);
        float midZ0 = -MidWallLength / 2, midZ1 = midZ0 + MidWallDepth;
        Standing(WallType.MIDWALL_S, CourseMeshes.MidWall("midwall_s", MidWallLength, midZ0, midZ1, MidWallBottom, MidWallTop),
            MidWallLength, MidWallBottom, MidWallTop, (midZ0 + midZ1) / 2, MidWallDepth, 2.4f);

        Add(Parameters.PREFAB_ROAD, new Template(Parameters.PREFAB_ROAD, s => BuildPiece(s, "RoadPrefab", TagRoad, false)));
        Add(Parameters.PREFAB_BLOCK, new Template(Parameters.PREFAB_BLOCK, s => BuildPiece(s, "BlockPrefab", Parameters.TAG_BLOCK, false)));
        Add(Parameters.PREFAB_SLOPE, new Template(Parameters.PREFAB_SLOPE, s => BuildPiece(s, "SlopePrefab", TagSlope, true)));
    }

    /// <summary>Centre (in the piece's space) of a span of the given length at the near end of a piece.</summary>
    static float NearEnd(float pieceLength, float span) => (span - pieceLength) / 2;

    /// <summary>Centre of a span of the given length at the far end of a piece.</summary>
    static float FarEnd(float pieceLength, float span) => (pieceLength - span) / 2;

    /// <summary>A piece's root: layer 8, its tag, kinematic body, mesh filter, renderer and one collider.</summary>
    /// <summary>Seconds a newly laid piece takes to come out of the fog.</summary>
    public const float PieceFadeIn = 0.6f;

    static SceneObject BuildPiece(Scene scene, string name, string tag, bool meshCollider)
    {
        var o = scene.CreateObject(name);
        o.SetActive(false);
        o.Layer = CourseLayer;
        o.Tag = tag;
        o.AddComponent(new RigidBody { IsKinematic = true });
        o.AddComponent<MeshFilter>();
        // A piece laid ahead comes up out of the fog instead of popping in at its far end.
        o.AddComponent(new MeshRenderer
        {
            Material = new Material(name, Color.White) { Gloss = meshCollider ? 0.1f : 0.25f },
            FadeInSeconds = PieceFadeIn,
        });
        if (meshCollider) o.AddComponent<MeshCollider>();
        else o.AddComponent<BoxCollider>();
        o.AddComponent<MeshShatter>();
        o.AddComponent<BlockModel>();
        return o;
    }

    static void Road(WallType type, float length, bool slime)
    {
        var name = type.ToString().ToLowerInvariant();
        var mesh = slime ? CourseMeshes.SlimeRoad(name, length) : CourseMeshes.Road(name, length);
        Piece(type, mesh, new Vector3(0, 0, length), new Vector3(0, -0.5f, 0), new Vector3(2, 1, length));
    }

    static void Hole(WallType type, float length) =>
        Add(MapGenerator.AssetPath(type), new WallTypeAsset { Type = type, Id = (int)type, Size = new Vector3(0, 0, length) });

    static void PlainBlock(WallType type, Mesh mesh, float length, float height) =>
        Piece(type, mesh, new Vector3(0, 0, length), new Vector3(0, (height - 1) / 2, 0), new Vector3(2, height + 1, length));

    static void Standing(WallType type, Mesh mesh, float length, float y0, float y1, float zc, float depth, float width = 2) =>
        Piece(type, mesh, new Vector3(0, 0, length), new Vector3(0, (y0 + y1) / 2, zc), new Vector3(width, y1 - y0, depth));

    static void Piece(WallType type, Mesh mesh, Vector3 size, Vector3 cCenter, Vector3 cSize)
    {
        Add("Models/" + mesh.Name, mesh);
        Add(MapGenerator.AssetPath(type), new WallTypeAsset
        {
            Type = type,
            Id = (int)type,
            MeshName = mesh.Name,
            Size = size,
            CCenter = cCenter,
            CSize = cSize,
        });
    }
}
