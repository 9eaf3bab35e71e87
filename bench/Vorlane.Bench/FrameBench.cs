using System.Diagnostics;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// Frame time in a window of the given size, 540×960 by default (run under xvfb-run with LIBGL_ALWAYS_SOFTWARE=1
/// for the software-GL figure): the game with its bot, on a data folder past the tutorial (real courses), for N
/// frames at the game's own pace (1/60 s of game per frame) but not held to 60 fps; then the bot is steered into a few pauses and crashes, and the frames from each
/// pause (view, countdown) and crash (game over, ad, retry) are measured apart; then, in the same window, a bare raylib loop
/// drawing the meshes of the last play frame N times (the floor). Prints median, p99 and max of each, the ratios,
/// the managed bytes the game's frames allocated and the peak working set. VORLANE_FRAMES_MSAA=1 or 0 turns 4×
/// multisampling on or off (default: the window's own choice).
/// </summary>
internal static class FrameBench
{
    const int WarmUpFrames = 600;

    public static int Run(string[] args)
    {
        int frames = (int)Program.Arg(args, 0, 2000);
        int width = 540, height = 960;
        if (args.Length > 1)
        {
            var parts = args[1].Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 1 || height < 1)
            {
                Console.Error.WriteLine($"frames: size must be WxH, not {args[1]}");
                return 2;
            }
        }
        int crashes = (int)Program.Arg(args, 2, 3);
        bool? msaa = Environment.GetEnvironmentVariable("VORLANE_FRAMES_MSAA") switch { "1" => true, "0" => false, _ => null };
        if (!DisplayProbe.Available())
        {
            Console.Error.WriteLine($"frames: needs a display ({DisplayProbe.Reason}); run under xvfb-run");
            return 1;
        }
        using var window = new RaylibWindow(new RaylibWindowOptions { Width = width, Height = height, VSync = false, Resizable = false, Msaa = msaa });
        var audio = RaylibAudioDevice.Open();
        try
        {
            var scene = new Scene(window, audio);
            // VORLANE_FRAMES_NO_UI=1 leaves the UI out, to see what it costs.
            if (Environment.GetEnvironmentVariable("VORLANE_FRAMES_NO_UI") != "1") window.DrawOverlay = RaylibUiRenderer.Draw;
            var loop = new GameLoop(scene);
            // A returning player's data: real courses from the first play, not the tutorial's.
            var refs = BenchGame.Build(scene, loop, pastTutorial: true);
            // The first 10 s (start-up, the title's intro, the first JIT of every path) are run but not measured.
            window.Run(loop, new RaylibRunOptions { Frames = WarmUpFrames, FixedDelta = HeadlessBackend.DefaultFrameDelta, Throttle = false });
            var wall = Stopwatch.StartNew();
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var game = window.Run(loop, new RaylibRunOptions { Frames = frames, FixedDelta = HeadlessBackend.DefaultFrameDelta, Throttle = false });
            long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            double gameWall = wall.Elapsed.TotalSeconds;
            int drawCalls = window.Renderer.DrawCalls;
            var floor = RaylibFloorLoop.Run(window, scene, frames, out int meshes);

            // Crashes: from the wall through the game over view, the ad and the retry to the next play.
            // The bot's own sessions never pause: the pauses here are the bench's, so it allows them (before, the
            // director's Escape did nothing and the pause view and countdown were never measured).
            refs.Pause.allowed = true;
            var director = scene.CreateObject("CrashDirector").AddComponent(new CrashDirector { Refs = refs, Wanted = crashes });
            var crashFrames = new List<float>();
            for (int chunk = 0; chunk < 200 && !director.Done; chunk++)
            {
                window.Run(loop, new RaylibRunOptions { Frames = 60, FixedDelta = HeadlessBackend.DefaultFrameDelta, Throttle = false });
                foreach (float ms in window.FrameTimes.Samples) crashFrames.Add(ms);
            }
            crashFrames.Sort();
            double CrashPercentile(double p) => crashFrames.Count == 0 ? 0 : crashFrames[Math.Clamp((int)Math.Ceiling(p / 100 * crashFrames.Count) - 1, 0, crashFrames.Count - 1)];

            Console.WriteLine($"frames: {width}x{height}, {frames} frames after {WarmUpFrames} unmeasured, GL {(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software (llvmpipe)" : "default driver")}, " +
                $"MSAA {(window.Msaa ? "4x" : "off")}");
            Console.WriteLine($"  game  : p50 {game.FrameMs.P50:0.00} ms, p99 {game.FrameMs.P99:0.00} ms, max {game.FrameMs.Max:0.00} ms " +
                $"({game.GameSeconds:0} s of game at the end, {frames / 60.0:0} s measured in {gameWall:0.0} s; {refs.LevelScore.score:0} m into a play at the end; {drawCalls} draws in the last frame)");
            Console.WriteLine($"  floor : p50 {floor.P50:0.00} ms, p99 {floor.P99:0.00} ms, max {floor.Max:0.00} ms ({meshes} meshes of the last frame, bare raylib)");
            Console.WriteLine($"  ratio : p50 {game.FrameMs.P50 / floor.P50:0.00}, p99 {game.FrameMs.P99 / floor.P99:0.00}");
            Console.WriteLine($"  crash : {director.Pauses} pauses and {director.Crashes} crashes in {crashFrames.Count} frames (pause view, countdown, wall, hit, game over view, ad, retry): " +
                $"p50 {CrashPercentile(50):0.00} ms, p99 {CrashPercentile(99):0.00} ms, max {(crashFrames.Count > 0 ? crashFrames[^1] : 0):0.00} ms, " +
                $"p99 ratio to the floor {CrashPercentile(99) / floor.P99:0.00}");
            Console.WriteLine($"  alloc : {alloc / (double)Math.Max(1, game.Frames):0.0} B per game frame (loop thread, drawing, events and menus included)");
            Console.WriteLine($"  peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MiB");
            loop.Run(scene.Quit);
            new GameLoop(scene).Run(scene.Dispose);
        }
        finally
        {
            RaylibUiRenderer.Unload();
            (audio as IDisposable)?.Dispose();
        }
        return 0;
    }
}
