using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The course preview: every rule in order, each after a straight (so every generated piece type is on the
/// course), run by the bot; a new runner starts before the rule where the last one died.
/// </summary>
public sealed class CoursePreview : Component
{
    public readonly string TAG = typeof(CoursePreview).FullName!;

    public MapGenerator? Generator;
    public CourseDriver? Driver;
    public AutoPilot? Pilot;
    public float RestartDelay = 1.5f;
    /// <summary>Start z of the straight before each rule, in rule order.</summary>
    public readonly List<float> RuleStarts = new();
    public int Deaths { get; private set; }

    float restartAt = -1;

    /// <summary>Builds the preview in <paramref name="scene"/> (call inside the loop, as a frame would).</summary>
    public static CoursePreview Build(Scene scene)
    {
        CourseContent.Register();
        RunnerTemplate.Register();
        var sky = new Material("CourseSky", Color.FromBytes(120, 180, 235));
        sky.SetColor("_Tint", Color.FromBytes(120, 180, 235));
        scene.SkyMaterial = sky;

        var driver = scene.CreateObject("GameFlow").AddComponent(new CourseDriver());
        var gen = scene.CreateObject("MapGenerator").AddComponent(new MapGenerator());
        scene.CreateObject("Input").AddComponent(new SimpleInputControl());
        var plateObject = scene.CreateObject("DummyPlate");
        plateObject.AddComponent(new BoxCollider { IsTrigger = true, Size = Vector3.One });
        var plate = plateObject.AddComponent(new DummyPlateModel());
        var groundObject = scene.CreateObject("Ground");
        groundObject.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(60, 2, 60) });
        var ground = groundObject.AddComponent(new GroundModel());
        var pilot = scene.CreateObject("AutoPilot").AddComponent(new AutoPilot { Generator = gen });
        driver.Generator = gen;
        driver.Plate = plate;
        driver.Ground = ground;
        driver.Renew = false;

        var camera = scene.CreateObject("Main Camera");
        camera.Transform.LocalEulerAngles = new Vector3(18f, -8f, 0f);
        camera.AddComponent(new Camera { FieldOfView = 60f, FarClip = 120f });
        camera.AddComponent(new CoursePreviewCamera { Generator = gen });

        var preview = scene.CreateObject("CoursePreview").AddComponent(new CoursePreview { Generator = gen, Driver = driver, Pilot = pilot });
        preview.Lay();
        return preview;
    }

    /// <summary>The opening straight cut to a run-up, then every rule after a road of its own.</summary>
    void Lay()
    {
        var gen = Generator!;
        gen.Reset();
        gen.Create(0, false);
        gen.DeleteForward(10f);
        RuleStarts.Clear();
        for (int rule = 0; rule < MapRule.RuleNum; rule++)
        {
            RuleStarts.Add(gen.blockOffset.Z);
            gen.BlockCreateOne(WallType.ROAD_L);
            foreach (var type in MapRule.Rules[rule])
            {
                if (MapGenerator.IsHoleModel(type)) gen.HoleCreateOne(type);
                else gen.BlockCreateOne(type);
            }
        }
        for (int i = 0; i < 3; i++) gen.BlockCreateOne(WallType.ROAD_L);
        gen.Active(true);
        Driver!.Arm();
    }

    protected override void FixedUpdate()
    {
        var driver = Driver;
        var gen = Generator;
        if (driver == null || gen == null) return;
        float now = Time.Now;
        if (driver.Ended && restartAt < 0)
        {
            Deaths++;
            restartAt = now + RestartDelay;
        }
        if (restartAt >= 0 && now >= restartAt)
        {
            restartAt = -1;
            float z = gen.playerM?.Transform.LocalPosition.Z ?? 0;
            float start = RuleStarts.Count > 0 ? RuleStarts[0] : 2;
            foreach (var s in RuleStarts) if (s < z) start = s;
            gen.playerOffset = new Vector3(1, 1, start + 1);
            gen.PlayerCreate();
            Pilot?.ResetPlan();
            driver.Arm();
        }
        // At the end of the course, start over.
        var runner = gen.playerM;
        if (runner != null && !driver.Ended && runner.Transform.LocalPosition.Z > gen.blockOffset.Z - 20)
        {
            gen.playerOffset = new Vector3(1, 1, RuleStarts.Count > 0 ? RuleStarts[0] + 1 : 2);
            gen.PlayerCreate();
            Pilot?.ResetPlan();
            driver.Arm();
        }
    }
}
