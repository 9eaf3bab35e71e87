using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

/// <summary>
/// The bench scene on the headless host with real physics, one physics step per frame, the log captured and
/// every runner event recorded with the physics step that sent it.
/// </summary>
public sealed class RunnerBench : IDisposable
{
    public const float Dt = 0.02f;
    // A double: 0.02f as a frame delta falls short of a physics step now and then.
    const double FrameDelta = 0.02;

    public readonly HeadlessBackend Host;
    public readonly Scene Scene;
    public readonly GameLoop Loop;
    public readonly BenchScene Bench;
    public readonly LogCapture Log;
    public readonly StepScript Script;
    public readonly List<(long Step, PlayerEvent Event)> Events = new();
    readonly bool oldRethrow = EngineLog.RethrowExceptions;

    public RunnerBench(int logLevel = 1)
    {
        Log = new LogCapture(logLevel);
        EngineLog.RethrowExceptions = true;
        Host = new HeadlessBackend(frameDelta: FrameDelta);
        Scene = Host.Scene;
        Loop = Host.Loop;
        StepScript? script = null;
        BenchScene? bench = null;
        Loop.Run(() =>
        {
            script = Scene.CreateObject("TestScript").AddComponent(new StepScript());
            bench = BenchScene.Build(Scene, interactive: false);
        });
        Script = script!;
        Bench = bench!;
        Signals.Get<PlayerStateEvent>().AddListener(e => Events.Add((Scene.Clock.PhysicsSteps, e)));
    }

    public PlayerModel Runner => Bench.Runner ?? throw new InvalidOperationException("no runner spawned");
    public string State => Runner.CurrentState.GetStateName();
    public Vector3 Position => Runner.Transform.LocalPosition;
    public Vector3 Velocity => PlayerStateProp.Velocity;
    public Animator Animator => Runner.SceneObject.GetComponent<Animator>()!;
    public CapsuleMover Mover => Runner.SceneObject.GetComponent<CapsuleMover>()!;
    public long StepCount => Scene.Clock.PhysicsSteps;
    public float Now => (float)Scene.Clock.PhysicsTime;

    public PlayerModel Spawn(float x = BenchScene.START_X, float z = BenchScene.START_Z, float? y = null)
    {
        PlayerModel? m = null;
        Loop.Run(() => m = Bench.SpawnRunner(x, z, y));
        return m!;
    }

    /// <summary>Adds a plain course box (layer 8) under the bench's course.</summary>
    public void AddBox(Vector3 center, Vector3 size, string tag = "Untagged")
    {
        Loop.Run(() =>
        {
            var o = Scene.CreateObject("TestBox", Bench.Course.Transform);
            o.Layer = BenchScene.COURSE_LAYER;
            o.Tag = tag;
            o.Transform.LocalPosition = center;
            o.AddComponent(new BoxCollider { Size = size });
        });
    }

    public void Despawn() => Loop.Run(Bench.DespawnRunner);

    /// <summary>Runs <paramref name="n"/> frames of one physics step each.</summary>
    public void Step(int n = 1) => Host.RunFrames(n);

    /// <summary>Steps so that the next step is physics step <paramref name="step"/> (a time a float holds exactly).</summary>
    public void StepUpTo(long step)
    {
        Assert.True(StepCount < step, "already past step " + step);
        while (StepCount < step - 1) Step();
    }

    /// <summary>Steps until the condition holds (checked after each step); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxSteps)
    {
        if (maxSteps <= 0) return false;
        Step();
        return Host.RunUntil(condition, maxSteps - 1);
    }

    /// <summary>Runs the action inside the next physics step, before the runner's own step, and steps once.</summary>
    public void InStep(Action action)
    {
        Script.AtNextStep(action);
        Step();
    }

    /// <summary>Dispatches a runner event from the next physics step, as the game flow does.</summary>
    public void Send(PlayerEvent e) => InStep(() => Signals.Get<PlayerStateEvent>().Dispatch(e));

    /// <summary>Spawns at <paramref name="z"/>, starts the play and steps until the runner runs on the road.</summary>
    public PlayerModel StartRunning(float z = BenchScene.START_Z, int runSteps = 5)
    {
        var m = Spawn(z: z);
        Step(2);
        InStep(m.GameStart);
        Assert.True(StepUntil(() => State == PlayerStateRun.STATE_NAME, 60), "the runner never reached Run");
        Step(runSteps);
        return m;
    }

    /// <summary>Steps of running on from the current position to reach <paramref name="z"/> at run speed.</summary>
    public void RunTo(float z)
    {
        Assert.True(StepUntil(() => Position.Z >= z, 2000), "the runner never reached z " + z);
    }

    public IEnumerable<PlayerEvent> EventsSince(long step)
    {
        foreach (var (s, e) in Events)
            if (s > step) yield return e;
    }

    public void Dispose()
    {
        try
        {
            Assert.Empty(Log.Errors);
        }
        finally
        {
            Loop.Run(Scene.Dispose);
            EngineLog.RethrowExceptions = oldRethrow;
            Log.Dispose();
        }
    }
}
