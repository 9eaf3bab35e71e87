using System.Numerics;
using BenchmarkDotNet.Attributes;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// The runner's physics on a course window of 26 colliders (20 roads, walls, the trigger plate and the ground
/// volume): one runner step (a move and two ray casts), the same with the trigger volumes following and the world
/// step, a pooled piece's collider leaving and re-entering the world, and a world step with a shatter's debris.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const float Dt = 0.02f;
    // One lap: the runner runs 1000 steps (160 units) from the start and is put back; figures are per step.
    const int StepsPerLap = 1000;
    // A shatter's debris lives 1.5 s: 75 steps of 0.02 s.
    const int DebrisSteps = 75;

    static readonly Vector3 Start = new(1, 1.02f, 0);
    static readonly Vector3 RunMove = new(0.1f * Dt, 2 * -9.81f * Dt * Dt, 8 * Dt);

    Scene scene = null!;
    PhysicsWorld physics = null!;
    CapsuleMover runner = null!;
    Transform plate = null!, ground = null!;
    SceneObject pooled = null!;
    BoxCollider pooledBox = null!;
    MeshShatter shatter = null!;
    Mesh block = null!;
    int cycle;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        new GameLoop(scene).Run(() =>
        {
            physics = scene.Physics;
            BuildCourse();
            pooled = scene.CreateObject("pooled");
            pooledBox = pooled.AddComponent<BoxCollider>();
            pooledBox.Size = new Vector3(2, 1, 8);
            var o = scene.CreateObject("shattered");
            o.Transform.LocalPosition = new Vector3(1, 1.5f, 20);
            shatter = o.AddComponent<MeshShatter>();
            Vector3[] v = [new(-1, 0, -1), new(1, 0, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 1, 1), new(-1, 1, 1)];
            block = new Mesh("block", v, new Vector3[8], [0, 1, 2, 0, 2, 3]);
            physics.Flush();
        });
    }

    [GlobalCleanup]
    public void Cleanup() => new GameLoop(scene).Run(scene.Dispose);

    /// <summary>The ground ray, one move, the side-wall ray.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerLap)]
    public void RunnerStep()
    {
        runner.Transform.Position = Start;
        for (int i = 0; i < StepsPerLap; i++) Step();
    }

    /// <summary>A runner step, the trigger plate and ground following it, and the world step (contacts, triggers).</summary>
    [Benchmark(OperationsPerInvoke = StepsPerLap)]
    public void RunnerStepWithWorldStep()
    {
        runner.Transform.Position = Start;
        for (int i = 0; i < StepsPerLap; i++)
        {
            Step();
            float z = runner.Transform.Position.Z;
            plate.LocalPosition = new Vector3(0, -1, z);
            ground.LocalPosition = new Vector3(0, -50, z);
            physics.Step(Dt);
        }
    }

    /// <summary>What a pooled piece costs the physics world when it is despawned and spawned elsewhere (collider only).</summary>
    [Benchmark]
    public void PieceCycle()
    {
        physics.Unregister(pooledBox);
        pooled.Transform.LocalPosition = new Vector3(1, 0.5f, 200 + (cycle++ % 50));
        physics.Register(pooledBox);
        physics.Flush();
    }

    /// <summary>A block breaking into 32 debris boxes (their bodies made) and the debris removed again.</summary>
    [Benchmark]
    public void Shatter()
    {
        shatter.Shatter(block, null);
        shatter.Clear();
    }

    // Each measured iteration is one life of the debris: shattered before it, then stepped until it expires.
    [IterationSetup(Target = nameof(DebrisStep))]
    public void NewDebris() => shatter.Shatter(block, null);

    /// <summary>A world step while the 32 boxes of a shatter fly, bounce on the roads and expire.</summary>
    [Benchmark]
    [InvocationCount(DebrisSteps)]
    public void DebrisStep() => physics.Step(Dt);

    void Step()
    {
        var p = runner.Transform.Position;
        physics.RayCast(p + new Vector3(0, 0.95f, 0), -Vector3.UnitY, 1 + runner.SkinWidth, 1 << 8, out _);
        runner.Move(RunMove);
        physics.RayCast(runner.Transform.Position + new Vector3(0, 2, 3), -Vector3.UnitX, float.PositiveInfinity, LayerMask.DefaultRaycastLayers, out _);
    }

    /// <summary>20 roads of uneven length, walls on the left, a block, the plate and the ground volume.</summary>
    void BuildCourse()
    {
        int n = 0;
        BoxCollider Box(Vector3 min, Vector3 max, int layer = 8, string tag = "Untagged", bool trigger = false)
        {
            var o = scene.CreateObject("piece" + n++);
            o.Layer = layer;
            o.Tag = tag;
            o.Transform.LocalPosition = (min + max) * 0.5f;
            var b = o.AddComponent<BoxCollider>();
            b.Size = max - min;
            b.IsTrigger = trigger;
            o.AddComponent<RigidBody>();
            return b;
        }
        float z = -4;
        for (int i = 0; i < 20; i++)
        {
            float length = 8 + (i * 7 % 5) * 0.9f;
            Box(new Vector3(0, 0, z), new Vector3(2, 1, z + length));
            z += length;
        }
        Box(new Vector3(-1.5f, 1, 30), new Vector3(-0.5f, 4, 45));
        Box(new Vector3(-1.5f, 1, 90), new Vector3(-0.5f, 4, 100));
        Box(new Vector3(-1.5f, 1, 150), new Vector3(-0.5f, 4, 160), tag: "Block");
        plate = Box(new Vector3(-5, -1.5f, -5), new Vector3(5, -0.5f, 5), layer: 0, trigger: true).Transform;
        ground = Box(new Vector3(-5, -50.5f, -5), new Vector3(5, -49.5f, 5), layer: 0, trigger: true).Transform;

        var r = scene.CreateObject("runner");
        r.Tag = "Player";
        r.Transform.LocalPosition = Start;
        runner = r.AddComponent<CapsuleMover>();
        runner.Center = new Vector3(0, 0.75f, 0);
        runner.Height = 1.5f;
        runner.Radius = 0.5f;
        runner.SkinWidth = 0.02f;
        runner.StepOffset = 0.3f;
        runner.SlopeLimit = 45f;
    }
}
