using System.Numerics;
using vorlane.engine;

namespace vorlane.testing;

/// <summary>
/// Photographs the runner's poses on the bench in a real window: one fresh bench per picture, the runner driven
/// by a fixed script, the picture taken at a fixed game time. Needs a display.
/// </summary>
public static class BenchPreview
{
    /// <summary>Where the camera stands, from the runner, and how it is turned.</summary>
    public sealed record View(Vector3 Offset, Vector3 Euler, bool FollowHeight);

    // From the runner's left, level with its middle, to see the limbs; from behind; from above, for falls.
    static readonly View Side = new(new Vector3(-4.4f, 1.1f, 0f), new Vector3(4f, 90f, 0f), true);
    static readonly View Back = new(new Vector3(0f, 2.2f, -4.5f), new Vector3(14f, 0f, 0f), false);
    static readonly View Above = new(new Vector3(0f, 3.4f, -2.6f), new Vector3(48f, 0f, 0f), true);

    /// <summary>One picture: where the runner starts, what happens when, when to shoot, and from where.</summary>
    public sealed record Shot(string Name, float StartZ, Action<BenchScript, PlayerModel> Plan, float At, View View, RunnerPoseState Pose);

    static void Send(PlayerEvent e) => Signals.Get<PlayerStateEvent>().Dispatch(e);

    public static readonly Shot[] Shots =
    {
        new("runner-sleep", 0f, (s, m) => { }, 0.15f, Side, RunnerPoseState.Sleep),
        new("runner-wakeup", 0f, (s, m) => { }, 0.6f, Side, RunnerPoseState.WakeUp),
        new("runner-stand", 0f, (s, m) => { }, 1.6f, Back, RunnerPoseState.Stand),
        new("runner-go", 0f, (s, m) => s.At(0.5f, m.GameStart), 0.66f, Side, RunnerPoseState.Go),
        new("runner-run", 0f, (s, m) => s.At(0.3f, m.GameStart), 1.5f, Side, RunnerPoseState.Run),
        new("runner-jump", 0f, (s, m) => s.At(0.3f, m.GameStart).At(1f, () => Send(PlayerEvent.Jumping)), 1.14f, Side, RunnerPoseState.Air),
        new("runner-djump", 0f, (s, m) => s.At(0.3f, m.GameStart).At(1f, () => Send(PlayerEvent.Jumping)).At(1.1f, () => Send(PlayerEvent.Jumping)), 1.34f, Side, RunnerPoseState.DJump),
        new("runner-slide", 0f, (s, m) => s.At(0.3f, m.GameStart).At(1f, () => Send(PlayerEvent.Sliding)), 1.3f, Side, RunnerPoseState.Slide),
        new("runner-wallrun", 56f, (s, m) => s.At(0.3f, m.GameStart).At(1f, () => Send(PlayerEvent.Jumping)), 1.5f, Back, RunnerPoseState.WallRun),
        new("runner-fallstart", BenchScene.HOLE_START_Z - 8f, (s, m) => s.At(0.3f, m.GameStart), 1.85f, Above, RunnerPoseState.FallStart),
        new("runner-fall", BenchScene.HOLE_START_Z - 8f, (s, m) => s.At(0.3f, m.GameStart), 2.3f, Above, RunnerPoseState.Fall),
        new("runner-walldie", BenchScene.BLOCK_Z - 6f, (s, m) => s.At(0.3f, m.GameStart), 1.6f, Side, RunnerPoseState.WallDie),
        new("runner-slidedie", BenchScene.BLOCK_Z - 6f, (s, m) => s.At(0.3f, m.GameStart).At(0.65f, () => Send(PlayerEvent.Sliding)), 1.6f, Side, RunnerPoseState.SlideDie),
        new("runner-jumpdie", BenchScene.BLOCK_Z - 6f, (s, m) => s.At(0.3f, m.GameStart).At(0.72f, () => Send(PlayerEvent.Jumping)), 2.1f, Side, RunnerPoseState.JumpDie),
    };

    /// <summary>Writes one PNG per shot into <paramref name="folder"/>; returns the pose each picture caught.</summary>
    public static Dictionary<string, RunnerPoseState> Screenshots(string folder, int width = 540, int height = 960)
    {
        Directory.CreateDirectory(folder);
        var caught = new Dictionary<string, RunnerPoseState>();
        using var window = new RaylibWindow(new RaylibWindowOptions { Width = width, Height = height, Resizable = false, VSync = false, TargetFps = 0 });
        foreach (var shot in Shots)
        {
            var scene = new Scene(window);
            var loop = new GameLoop(scene);
            BenchScene? bench = null;
            loop.Run(() =>
            {
                var script = scene.CreateObject("BenchScript").AddComponent(new BenchScript());
                bench = BenchScene.Build(scene, interactive: false);
                var runner = bench.SpawnRunner(z: shot.StartZ);
                shot.Plan(script, runner);
                var cam = bench.Camera.GetComponent<BenchCamera>()!;
                cam.Offset = shot.View.Offset;
                cam.Euler = shot.View.Euler;
                cam.FollowHeight = shot.View.FollowHeight;
            });
            string path = Path.Combine(folder, shot.Name + ".png");
            window.Run(loop, new RaylibRunOptions
            {
                FixedDelta = HeadlessBackend.DefaultFrameDelta, Throttle = false, Seconds = shot.At + 0.05, ScreenshotPath = path, ScreenshotAt = shot.At,
            });
            caught[shot.Name] = bench!.Runner!.SceneObject.GetComponent<RunnerPoseGraph>()!.State;
            loop.Run(() =>
            {
                bench.DespawnRunner();
                scene.Dispose();
            });
        }
        return caught;
    }
}
