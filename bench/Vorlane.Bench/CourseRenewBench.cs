using System.Numerics;
using BenchmarkDotNet.Attributes;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// The course renewal of a physics step in which the runner has passed a piece: the piece behind goes back to the
/// pool, the rule stream lays the next one(s) ahead (spawned from the pool, meshes and colliders set), and the
/// physics world takes in the new colliders. The real game scene and generator, headless; no frames run.
/// </summary>
[MemoryDiagnoser]
public class CourseRenewBench
{
    // Renewals per measured iteration; then the course starts again at the origin, so positions stay small.
    const int Renewals = 2000;

    Scene scene = null!;
    GameLoop loop = null!;
    MapGenerator generator = null!;
    PlayerModel runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessBackend(new FixedDisplay(HeadlessBackend.DefaultWidth, HeadlessBackend.DefaultHeight), new SilentAudioDevice { Record = false });
        scene = host.Scene;
        loop = host.Loop;
        generator = BenchGame.Build(scene, loop).MapGenerator;
        NewCourse();
    }

    [GlobalCleanup]
    public void Cleanup() => loop.Run(scene.Dispose);

    [IterationSetup]
    public void NewCourse() => loop.Run(() =>
    {
        generator.Reset();
        generator.BlockCreate(0);
        generator.PlayerCreate();
        runner = generator.playerM ?? throw new InvalidOperationException("the generator spawned no runner");
        scene.Physics.Flush();
    });

    [Benchmark]
    [InvocationCount(Renewals)]
    public int Renew()
    {
        // The runner just beyond the line that drops the oldest piece.
        var first = generator.blockMQueue.Peek();
        runner.Transform.LocalPosition = new Vector3(1, 1, MapGenerator.Reach(first) + generator.DELETE_LINE_BUFF + 0.01f);
        generator.ReNew(backward: true, isTutorial: false);
        scene.Physics.Flush();
        return generator.blockMQueue.Count;
    }
}
