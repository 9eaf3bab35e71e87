using System.Diagnostics;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// Where a frame's time goes at the moments that cost most: the game is stopped at each (play, the pause view, the
/// countdown, the game over view under the interstitial, the game over view alone) and the same frozen frame is
/// drawn again and again, whole, then in parts — the 3D view alone, the UI alone over a cleared window, a cleared
/// window alone — the parts interleaved frame by frame so that the load of a shared machine falls on each alike.
/// "ui all" is the UI drawn whole, with nothing left out under an opaque card (what "ui" saves by it).
/// Prints the median and p99 of each part per moment.
/// </summary>
internal static class ViewCostBench
{
    static readonly string[] Parts = ["frame", "3d", "ui", "ui all", "clear"];

    public static int Run(string[] args)
    {
        int frames = (int)Program.Arg(args, 0, 300);
        int width = 1080, height = 1920;
        if (args.Length > 1)
        {
            var parts = args[1].Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 1 || height < 1)
            {
                Console.Error.WriteLine($"views: size must be WxH, not {args[1]}");
                return 2;
            }
        }
        if (!DisplayProbe.Available())
        {
            Console.Error.WriteLine($"views: needs a display ({DisplayProbe.Reason}); run under xvfb-run");
            return 1;
        }
        using var window = new RaylibWindow(new RaylibWindowOptions { Width = width, Height = height, VSync = false, Resizable = false });
        var scene = new Scene(window, new SilentAudioDevice { Record = false });
        try
        {
            var loop = new GameLoop(scene);
            var refs = BenchGame.Build(scene, loop);
            // The bot's sessions never pause on their own; here the bench pauses them.
            refs.Pause.allowed = true;
            void Step(int n) { for (int i = 0; i < n; i++) loop.RunFrame(1 / 60.0); }
            bool Until(Func<bool> done, int max) { for (int i = 0; i < max && !done(); i++) loop.RunFrame(1 / 60.0); return done(); }

            Console.WriteLine($"views: {width}x{height}, {frames} frames of each part per moment, GL {(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software (llvmpipe)" : "default driver")}, load {LoadAverage()}");
            Step(600);
            if (!Until(() => refs.GameControl.gameState == GameState.Playing, 60 * 600)) return Fail("no play");
            Step(120);
            Measure(window, scene, "play", frames);
            // The pause waits for a moment it is allowed (no tutorial card up).
            for (int tries = 0; tries < 60 && !refs.Pause.IsPaused; tries++)
            {
                if (refs.Pause.CanPause) scene.Input.QueueKey("Escape");
                Step(1);
            }
            if (!refs.Pause.IsPaused) return Fail("no pause");
            Step(40);
            Measure(window, scene, "pause view", frames);
            scene.Input.QueueKey("Enter");
            if (!Until(() => refs.Ui.IsOpen(UiFlowData.Countdown), 30)) return Fail("no countdown");
            Step(10);
            Measure(window, scene, "countdown", frames);
            // Into a wall, as the frame benchmark's crashes.
            loop.Run(() => scene.CreateObject("CrashDirector").AddComponent(new CrashDirector { Refs = refs, Wanted = 1 }));
            if (!Until(() => refs.Ui.IsOpen(UiFlowData.GameOver) && refs.AdService.IsShowing, 60 * 120)) return Fail("no game over with its ad");
            Step(90);
            Measure(window, scene, "game over + ad", frames);
            if (!Until(() => !refs.AdService.IsShowing, 60 * 30)) return Fail("the ad never ended");
            Step(60);
            Measure(window, scene, "game over", frames);
            loop.Run(scene.Quit);
        }
        finally
        {
            new GameLoop(scene).Run(scene.Dispose);
            RaylibUiRenderer.Unload();
        }
        return 0;
    }

    static int Fail(string what)
    {
        Console.Error.WriteLine($"views: {what}");
        return 1;
    }

    static void Measure(RaylibWindow window, Scene scene, string moment, int frames)
    {
        var stats = new FrameTimeStats[Parts.Length];
        for (int p = 0; p < Parts.Length; p++) stats[p] = new FrameTimeStats();
        int leftOut = 0;
        for (int warm = 0; warm < 10; warm++) for (int p = 0; p < Parts.Length; p++) Draw(window, scene, p);
        for (int f = 0; f < frames; f++)
            for (int p = 0; p < Parts.Length; p++)
            {
                long start = Stopwatch.GetTimestamp();
                Draw(window, scene, p);
                stats[p].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (p == 2) leftOut = RaylibUiRenderer.LeftOut;
            }
        Console.Write($"  {moment,-15}");
        for (int p = 0; p < Parts.Length; p++)
        {
            var s = stats[p].Summary();
            Console.Write($" {Parts[p]} {s.P50,5:0.0}/{s.P99,5:0.0}");
        }
        Console.WriteLine($"  (ms, p50 / p99; {leftOut} elements hidden by a card left out)");
        Shoot(window, scene, moment);
    }

    // VORLANE_VIEWS_SHOTS=DIR keeps a picture of each moment; VORLANE_VIEWS_COMPARE=DIR compares it with one kept before.
    static void Shoot(RaylibWindow window, Scene scene, string moment)
    {
        var dir = Environment.GetEnvironmentVariable("VORLANE_VIEWS_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        var path = Path.GetFullPath(Path.Combine(dir, moment.Replace(' ', '-').Replace("+", "ad") + ".png"));
        RaylibUiFrame.Draw(window, scene, world: true, ui: true, path);
        var old = Environment.GetEnvironmentVariable("VORLANE_VIEWS_COMPARE");
        if (string.IsNullOrEmpty(old)) return;
        var before = Path.Combine(old, Path.GetFileName(path));
        if (!File.Exists(before)) return;
        var a = ImagePixels.Load(before);
        var b = ImagePixels.Load(path);
        if (a.Width != b.Width || a.Height != b.Height) { Console.WriteLine($"    shot: sizes differ"); return; }
        int over2 = 0, over8 = 0, over32 = 0;
        float max = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                vorlane.engine.Color p = a[x, y], q = b[x, y];
                float d = MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B))) * 255f;
                max = MathF.Max(max, d);
                if (d > 2.5f) over2++;
                if (d > 8.5f) over8++;
                if (d > 32.5f) over32++;
            }
        Console.WriteLine($"    shot {Path.GetFileName(path)} against {old}: max channel difference {max:0}/255; pixels off by more than 2: {over2}, 8: {over8}, 32: {over32} of {a.Width * a.Height}");
    }

    static void Draw(RaylibWindow window, Scene scene, int part)
    {
        RaylibUiRenderer.LeaveOutCovered = part != 3;
        RaylibUiFrame.Draw(window, scene, world: part is 0 or 1, ui: part is 0 or 2 or 3);
        RaylibUiRenderer.LeaveOutCovered = true;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
