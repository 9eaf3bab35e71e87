/*
 * Assembles the runner's figure from box-like meshes, working outward from the hips so that every
 * joint already has its parent. Node makes the bare joints that a pose can move, and Part hangs a
 * rendered object on a joint, so moving a joint carries its parts and all joints below it. Arm and
 * Leg build one side each from a sign, and Build stores the joints they return in the component's
 * fields. Meshes come through the RunnerMeshes registry and are shared between sides and between
 * bodies, while materials are made anew in each Build call.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The runner's mannequin: a hierarchy of joints under the root (feet at the origin, facing +z), each carrying
/// a box part. Holds the joints and their rest placements for the pose graph.
/// </summary>
public sealed class RunnerBody : Component
{
    /// <summary>
    /// Null until Build fills them; an instance made any other way has no joints.
    /// </summary>
    public Transform Hips = null!, Spine = null!, Neck = null!;
    public Transform ShoulderL = null!, ShoulderR = null!, ElbowL = null!, ElbowR = null!;
    public Transform HipL = null!, HipR = null!, KneeL = null!, KneeR = null!, AnkleL = null!, AnkleR = null!;
    /// <summary>The top of the head (tagged "PlayerHead") and the tip of the right foot (tagged "PlayerToe").</summary>
    public Transform HeadTop = null!, ToeTip = null!;

    public const string TAG_HEAD = "PlayerHead";
    public const string TAG_TOE = "PlayerToe";

    // Rest placement of the hips joint; the pose graph offsets it.
    public static readonly Vector3 HIPS_REST = new(0f, 0.92f, 0f);
    /// <summary>
    /// Each length is used twice, for the limb's mesh and for the offset of what follows it, so a
    /// changed value keeps mesh and joint together. The leg lengths also fix the standing height:
    /// 0.92 - 0.04 - 0.42 - 0.4 puts the ankle 0.06 above the root, so HIPS_REST has to change with
    /// them.
    /// </summary>
    const float ThighLength = 0.42f, ShinLength = 0.4f, UpperArmLength = 0.29f, ForearmLength = 0.26f;

    static readonly Color Suit = Color.FromBytes(255, 112, 16);
    static readonly Color SuitDark = Color.FromBytes(214, 80, 8);
    static readonly Color Joint = Color.FromBytes(244, 244, 240);
    static readonly Color Visor = Color.FromBytes(18, 22, 36);
    static readonly Color Shoe = Color.FromBytes(52, 56, 64);

    /// <summary>Builds the parts under <paramref name="root"/> and adds this component to it.</summary>
    public static RunnerBody Build(SceneObject root)
    {
        var scene = root.Scene;
        var suit = new Material("RunnerSuit", Suit) { Gloss = 0.3f };
        var suitDark = new Material("RunnerSuitDark", SuitDark) { Gloss = 0.25f };
        var joint = new Material("RunnerJoint", Joint) { Gloss = 0.4f };
        var visor = new Material("RunnerVisor", Visor) { Gloss = 0.9f };
        var shoe = new Material("RunnerShoe", Shoe) { Gloss = 0.1f };

        var body = new RunnerBody();
        body.Hips = Node(scene, "Hips", root.Transform, HIPS_REST);
        // The root body part casts the runner's shadow.
        Part(scene, "Pelvis", body.Hips, RunnerMeshes.Get("Pelvis", n => RunnerMeshes.Box(n, new Vector3(0f, -0.02f, 0f), new Vector3(0.34f, 0.17f, 0.21f))), suitDark, castShadow: true);

        body.Spine = Node(scene, "Spine", body.Hips, new Vector3(0f, 0.05f, 0f));
        // A limb mesh hangs from y = 0 to -0.45; flipped, it rises from the spine joint to 0.45,
        // just under the neck joint at 0.47. The flip runs inside the factory, so the registered
        // mesh is the upright one and later bodies reuse it as it is.
        Part(scene, "Torso", body.Spine, RunnerMeshes.Get("Torso", n => Flip(RunnerMeshes.Limb(n, 0.45f, new Vector2(0.42f, 0.23f), new Vector2(0.3f, 0.19f)))), suit);
        Part(scene, "ChestStripe", body.Spine, RunnerMeshes.Get("ChestStripe", n => RunnerMeshes.Box(n, new Vector3(0f, 0.32f, 0.112f), new Vector3(0.3f, 0.05f, 0.02f))), joint);

        body.Neck = Node(scene, "Neck", body.Spine, new Vector3(0f, 0.47f, 0f));
        Part(scene, "NeckRing", body.Neck, RunnerMeshes.Get("NeckRing", n => RunnerMeshes.Box(n, new Vector3(0f, 0.02f, 0f), new Vector3(0.11f, 0.07f, 0.11f))), joint);
        Part(scene, "Helmet", body.Neck, RunnerMeshes.Get("Helmet", n => RunnerMeshes.Box(n, new Vector3(0f, 0.185f, 0.005f), new Vector3(0.25f, 0.27f, 0.27f))), joint);
        // The helmet's front face lies at z = 0.005 + 0.135 = 0.14 and the visor reaches 0.167, so
        // it stands out instead of sharing a surface.
        Part(scene, "Visor", body.Neck, RunnerMeshes.Get("Visor", n => RunnerMeshes.Box(n, new Vector3(0f, 0.2f, 0.142f), new Vector3(0.23f, 0.12f, 0.05f))), visor);
        // Level with the helmet's top face: 0.185 + 0.27 / 2 = 0.32.
        body.HeadTop = Node(scene, "HeadTop", body.Neck, new Vector3(0f, 0.32f, 0f));
        body.HeadTop.SceneObject.Tag = TAG_HEAD;

        (body.ShoulderL, body.ElbowL) = Arm(scene, body.Spine, -1f, suit, joint);
        (body.ShoulderR, body.ElbowR) = Arm(scene, body.Spine, +1f, suit, joint);
        (body.HipL, body.KneeL, body.AnkleL) = Leg(scene, body.Hips, -1f, suit, joint, shoe);
        (body.HipR, body.KneeR, body.AnkleR) = Leg(scene, body.Hips, +1f, suit, joint, shoe);

        // On the front face of the foot box, whose z runs from -0.09 to 0.18. As a child of the
        // ankle it follows the foot's pose.
        body.ToeTip = Node(scene, "ToeTip", body.AnkleR, new Vector3(0f, -0.03f, 0.18f));
        body.ToeTip.SceneObject.Tag = TAG_TOE;

        // Added last, so the root never carries a body whose joints are still null.
        root.AddComponent(body);
        return body;
    }

    /// <summary>
    /// A side of -1 gives the "L" arm at negative x, +1 the "R" arm at positive x. Only object
    /// names take the suffix; the mesh keys don't, so both arms share meshes, which works because
    /// each shape is centred on x = 0.
    /// </summary>
    static (Transform shoulder, Transform elbow) Arm(Scene scene, Transform spine, float side, Material suit, Material joint)
    {
        string s = side < 0 ? "L" : "R";
        var shoulder = Node(scene, "Shoulder" + s, spine, new Vector3(0.255f * side, 0.4f, 0f));
        Part(scene, "ShoulderCap" + s, shoulder, RunnerMeshes.Get("ShoulderCap", n => RunnerMeshes.Box(n, Vector3.Zero, new Vector3(0.13f, 0.13f, 0.13f))), joint);
        Part(scene, "UpperArm" + s, shoulder, RunnerMeshes.Get("UpperArm", n => RunnerMeshes.Limb(n, UpperArmLength, new Vector2(0.11f, 0.11f), new Vector2(0.09f, 0.09f))), suit);
        var elbow = Node(scene, "Elbow" + s, shoulder, new Vector3(0f, -UpperArmLength, 0f));
        Part(scene, "ElbowCap" + s, elbow, RunnerMeshes.Get("ElbowCap", n => RunnerMeshes.Box(n, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f))), joint);
        Part(scene, "Forearm" + s, elbow, RunnerMeshes.Get("Forearm", n => RunnerMeshes.Limb(n, ForearmLength, new Vector2(0.09f, 0.09f), new Vector2(0.075f, 0.075f))), suit);
        // Hung from the elbow, as there is no wrist joint. The extra 0.05 is half the hand's
        // height, so its top meets the forearm's end.
        Part(scene, "Hand" + s, elbow, RunnerMeshes.Get("Hand", n => RunnerMeshes.Box(n, new Vector3(0f, -ForearmLength - 0.05f, 0f), new Vector3(0.085f, 0.1f, 0.09f))), joint);
        return (shoulder, elbow);
    }

    /// <summary>
    /// Mirrors by sign and shares meshes as Arm does, but also returns the ankle, which the toe
    /// marker needs as its parent.
    /// </summary>
    static (Transform hip, Transform knee, Transform ankle) Leg(Scene scene, Transform hips, float side, Material suit, Material joint, Material shoe)
    {
        string s = side < 0 ? "L" : "R";
        var hip = Node(scene, "Hip" + s, hips, new Vector3(0.095f * side, -0.04f, 0f));
        Part(scene, "Thigh" + s, hip, RunnerMeshes.Get("Thigh", n => RunnerMeshes.Limb(n, ThighLength, new Vector2(0.15f, 0.16f), new Vector2(0.11f, 0.12f))), suit);
        var knee = Node(scene, "Knee" + s, hip, new Vector3(0f, -ThighLength, 0f));
        Part(scene, "KneeCap" + s, knee, RunnerMeshes.Get("KneeCap", n => RunnerMeshes.Box(n, new Vector3(0f, 0f, 0.01f), new Vector3(0.12f, 0.11f, 0.13f))), joint);
        Part(scene, "Shin" + s, knee, RunnerMeshes.Get("Shin", n => RunnerMeshes.Limb(n, ShinLength, new Vector2(0.11f, 0.12f), new Vector2(0.08f, 0.09f))), suit);
        var ankle = Node(scene, "Ankle" + s, knee, new Vector3(0f, -ShinLength, 0f));
        Part(scene, "Foot" + s, ankle, RunnerMeshes.Get("Foot", n => RunnerMeshes.Box(n, new Vector3(0f, -0.025f, 0.045f), new Vector3(0.11f, 0.09f, 0.27f))), shoe);
        return (hip, knee, ankle);
    }

    /// <summary>
    /// The position is relative to the parent joint, not to the root.
    /// </summary>
    static Transform Node(Scene scene, string name, Transform parent, Vector3 localPosition)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    /// <summary>
    /// No local position is set here: a part's offset from its joint is baked into the mesh
    /// vertices.
    /// </summary>
    static void Part(Scene scene, string name, Transform parent, Mesh mesh, Material material, bool castShadow = false)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new MeshFilter { SharedMesh = mesh });
        o.AddComponent(new MeshRenderer { Material = material, CastShadow = castShadow });
    }

    // The torso stands on its joint: a limb shape turned upside down.
    static Mesh Flip(Mesh m)
    {
        // Fills new arrays and leaves the source mesh untouched. Normals are mirrored along with
        // positions, or the sloping sides and end caps would be lit from the wrong direction.
        var v = new Vector3[m.Vertices.Length];
        var n = new Vector3[m.Normals.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = new Vector3(m.Vertices[i].X, -m.Vertices[i].Y, m.Vertices[i].Z);
            n[i] = new Vector3(m.Normals[i].X, -m.Normals[i].Y, m.Normals[i].Z);
        }
        // Mirroring one axis flips the winding; swap two corners of every triangle to keep it.
        var idx = (int[])m.Indices.Clone();
        // For example, corners (0, 1, 2) become (0, 2, 1). Stepping by three relies on the indices
        // being a plain triangle list.
        for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        return new Mesh(m.Name, v, n, idx);
    }
}
