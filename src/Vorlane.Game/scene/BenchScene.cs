using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// A test bench for the runner: a long road with a wall on the left, a tall block, a low block and a hole, all
/// plain boxes on the course layer. Spawns the runner the way the course generator does. Used by the runner's
/// scenario tests and by the "bench" preview scene.
/// </summary>
public sealed class BenchScene
{
    public const int COURSE_LAYER = 8;
    public const float ROAD_TOP = 1f;
    public const float START_X = 1f;
    public const float START_Z = 0f;
    /// <summary>The wall on the left (x -1..0, up to y 5).</summary>
    public const float WALL_START_Z = 60f, WALL_END_Z = 100f;
    /// <summary>A block 1 high and 1 long across the road.</summary>
    public const float BLOCK_Z = 130f, BLOCK_LENGTH = 1f, BLOCK_HEIGHT = 1f;
    /// <summary>A low block, 0.5 high and 6 long, that a single jump lands on.</summary>
    public const float LOW_BLOCK_Z = 170f, LOW_BLOCK_LENGTH = 6f, LOW_BLOCK_HEIGHT = 0.5f;
    /// <summary>A gap in the road with nothing below.</summary>
    public const float HOLE_START_Z = 200f, HOLE_END_Z = 208f;
    public const float END_Z = 400f;

    BenchScene(Scene scene, SceneObject course, SceneObject camera)
    {
        Scene = scene;
        Course = course;
        Camera = camera;
    }

    public Scene Scene { get; }
    /// <summary>The course root at the origin; the runner is parented to it, as to the course generator.</summary>
    public SceneObject Course { get; }
    public SceneObject Camera { get; }
    /// <summary>The preview's driver (restarts, touches), or none when built for tests.</summary>
    public BenchDriver? Driver { get; private set; }
    /// <summary>The runner now spawned, or none.</summary>
    public PlayerModel? Runner { get; private set; }

    /// <summary>Builds the bench with a driver that starts, restarts and steers the runner from the pointer.</summary>
    public static BenchScene Build(Scene scene) => Build(scene, interactive: true);

    /// <summary>Builds the bench; without <paramref name="interactive"/> nothing spawns or steers the runner.</summary>
    public static BenchScene Build(Scene scene, bool interactive)
    {
        RunnerTemplate.Register();
        // The window draws the UI layer over every scene, and that wants the font even with no labels.
        UiTheme.RegisterFont();
        // Created first, so that its physics step comes before the runner's, like the game controller's.
        SceneObject? driverObject = interactive ? scene.CreateObject("BenchDriver") : null;

        var course = scene.CreateObject("Course");
        var road = new Material("BenchRoad", Color.FromBytes(190, 196, 204));
        var wall = new Material("BenchWall", Color.FromBytes(70, 130, 220));
        var block = new Material("BenchBlock", Color.FromBytes(220, 50, 60));

        Box(course, "Road", new Vector3(START_X, ROAD_TOP - 0.5f, (-10f + HOLE_START_Z) / 2f), new Vector3(2f, 1f, HOLE_START_Z + 10f), road, "Untagged");
        Box(course, "RoadAfterHole", new Vector3(START_X, ROAD_TOP - 0.5f, (HOLE_END_Z + END_Z) / 2f), new Vector3(2f, 1f, END_Z - HOLE_END_Z), road, "Untagged");
        Box(course, "LeftWall", new Vector3(-0.5f, ROAD_TOP + 2f, (WALL_START_Z + WALL_END_Z) / 2f), new Vector3(1f, 4f, WALL_END_Z - WALL_START_Z), wall, "Untagged");
        Box(course, "Block", new Vector3(START_X, ROAD_TOP + BLOCK_HEIGHT / 2f, BLOCK_Z + BLOCK_LENGTH / 2f), new Vector3(2f, BLOCK_HEIGHT, BLOCK_LENGTH), block, Parameters.TAG_BLOCK);
        Box(course, "LowBlock", new Vector3(START_X, ROAD_TOP + LOW_BLOCK_HEIGHT / 2f, LOW_BLOCK_Z + LOW_BLOCK_LENGTH / 2f), new Vector3(2f, LOW_BLOCK_HEIGHT, LOW_BLOCK_LENGTH), block, Parameters.TAG_BLOCK);

        var sky = new Material("BenchSky", Color.FromBytes(120, 180, 235));
        sky.SetColor("_Tint", Color.FromBytes(120, 180, 235));
        scene.SkyMaterial = sky;

        var camera = scene.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(START_X, ROAD_TOP + 3.2f, START_Z - 6.5f);
        camera.Transform.LocalEulerAngles = new Vector3(16f, 0f, 0f);
        camera.AddComponent(new Camera { FieldOfView = 60f, FarClip = 120f });
        var follow = camera.AddComponent(new BenchCamera());

        var bench = new BenchScene(scene, course, camera);
        follow.Bench = bench;
        if (driverObject != null) bench.Driver = driverObject.AddComponent(new BenchDriver { Bench = bench });
        return bench;
    }

    /// <summary>
    /// Spawns the runner from the pool as the course generator does: at the spawn height, parented to the
    /// course, scaled by the scale factor, with its head and toe found by tag, then dropped in.
    /// </summary>
    public PlayerModel SpawnRunner(float x = START_X, float z = START_Z, float? y = null)
    {
        DespawnRunner();
        var template = RunnerTemplate.Register();
        var pool = Scene.Pool(Parameters.PREFAB_POOL);
        var tr = pool.Spawn(template, new Vector3(x, y ?? PlayerModel.SpawnPosition.Y, z), Quaternion.Identity);
        tr.SetParent(Course.Transform, true);
        tr.LocalScale *= PlayerModel.ScaleFactor;
        var model = tr.SceneObject.GetComponent<PlayerModel>()!;
        model.Head = Scene.FindWithTag(RunnerBody.TAG_HEAD)?.Transform;
        model.Toe = Scene.FindWithTag(RunnerBody.TAG_TOE)?.Transform;
        model.InitDrop();
        Runner = model;
        return model;
    }

    /// <summary>Returns the runner to the pool.</summary>
    public void DespawnRunner()
    {
        if (Runner == null) return;
        Scene.Pool(Parameters.PREFAB_POOL).Despawn(Runner.SceneObject);
        Runner = null;
    }

    static void Box(SceneObject course, string name, Vector3 center, Vector3 size, Material material, string tag)
    {
        var o = course.Scene.CreateObject(name, course.Transform);
        o.Layer = COURSE_LAYER;
        o.Tag = tag;
        o.Transform.LocalPosition = center;
        o.AddComponent(new MeshFilter { SharedMesh = RunnerMeshes.Box("Bench" + name, Vector3.Zero, size) });
        o.AddComponent(new MeshRenderer { Material = material });
        o.AddComponent(new BoxCollider { Size = size });
        o.AddComponent(new RigidBody { IsKinematic = true });
    }
}
