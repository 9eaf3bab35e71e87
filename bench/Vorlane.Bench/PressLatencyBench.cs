using System.Diagnostics;
using System.Globalization;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// Press to first changed frame, in a 540×960 window, the game against a bare raylib loop measured the same way: the
/// clock starts as xdotool is started to press Space at the X server (its start-up is in both figures alike) and stops
/// when the drawing of the first frame that shows the press ends, before its buffer swap. The game runs as the
/// executable runs it (60 fps, real frame times, the devices read by the window) in a play without the bot; a press
/// shows first as the kick of sparks at the runner's feet, then as the jump pose. N presses each; prints median and
/// max. Needs a display and xdotool; run under xvfb-run with LIBGL_ALWAYS_SOFTWARE=1.
/// </summary>
internal static class PressLatencyBench
{
    public static int Run(string[] args)
    {
        int presses = (int)Program.Arg(args, 0, 20);
        if (!DisplayProbe.Available())
        {
            Console.Error.WriteLine($"latency: needs a display ({DisplayProbe.Reason}); run under xvfb-run");
            return 1;
        }
        using var window = new RaylibWindow(new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Resizable = false, TargetFps = 60 });
        string id = Xdotool("search", "--sync", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "--name", "^Vorlane$").Split('\n')[^1];
        Xdotool("windowfocus", "--sync", id);
        Xdotool("mousemove", "--sync", "--window", id, "5", "5");

        var floor = new List<double>();
        for (int i = 0; i < presses; i++)
        {
            if (RaylibPressFloor.Run(window, Press) is { } s) floor.Add(s * 1000);
            Xdotool("keyup", "space");
        }

        var scene = new Scene(window);
        window.DrawOverlay = RaylibUiRenderer.Draw;
        var loop = new GameLoop(scene);
        var dir = Path.Combine(Path.GetTempPath(), "vorlane-latency-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Prefs.Store = new KeyValueStore(Path.Combine(dir, "prefs.json"));
        Prefs.Save(Parameters.KEY_TUTORIAL, true);
        Parameters.SeedOverride = 1;
        GameSceneRefs refs = null!;
        loop.Run(() => refs = GameScene.Build(scene, new GameSceneOptions { Seed = 1 }));
        var kick = new List<double>();
        var pose = new List<double>();
        var wall = Stopwatch.StartNew();
        double pressedAt = -1, kickAt = -1, poseAt = -1;
        int kicksBefore = 0;
        var previous = window.DrawOverlay;
        window.DrawOverlay = s =>
        {
            previous(s);
            if (pressedAt < 0) return;
            double now = wall.Elapsed.TotalSeconds;
            if (kickAt < 0 && refs.Feedback.Kicks > kicksBefore) kickAt = now;
            string? state = refs.MapGenerator.playerM?.StateProcessor.State.Value?.GetStateName();
            if (poseAt < 0 && state == PlayerStateJump.STATE_NAME) poseAt = now;
        };
        // To the play: Enter on the title, then a run with a press whenever the runner is back on the road.
        MapRule._currentRule = 0;
        window.Run(loop, new RaylibRunOptions { Seconds = 4 });
        scene.Input.QueueKey("Enter");
        int done = 0;
        var until = Stopwatch.StartNew();
        window.Run(loop, new RaylibRunOptions
        {
            Stop = () =>
            {
                if (until.Elapsed.TotalSeconds > 120) return true;
                var runner = refs.MapGenerator.playerM;
                bool running = refs.GameControl.gameState == GameState.Playing && refs.GameControl.IsStarted &&
                    runner?.StateProcessor.State.Value?.GetStateName() == PlayerStateRun.STATE_NAME;
                if (pressedAt >= 0 && kickAt >= 0 && poseAt >= 0)
                {
                    kick.Add((kickAt - pressedAt) * 1000);
                    pose.Add((poseAt - pressedAt) * 1000);
                    pressedAt = kickAt = poseAt = -1;
                    Xdotool("keyup", "space");
                    done++;
                }
                if (refs.GameControl.gameState == GameState.Over) scene.Input.QueueKey("Enter");
                if (pressedAt < 0 && running && done < presses && scene.Clock.FrameTime % 0.7 < 0.02)
                {
                    kicksBefore = refs.Feedback.Kicks;
                    pressedAt = wall.Elapsed.TotalSeconds;
                    Press();
                }
                return done >= presses;
            },
        });
        loop.Run(scene.Quit);
        new GameLoop(scene).Run(scene.Dispose);
        RaylibUiRenderer.Unload();

        static string Figures(List<double> l)
        {
            if (l.Count == 0) return "none";
            l.Sort();
            return $"median {l[l.Count / 2]:0.0} ms, min {l[0]:0.0} ms, max {l[^1]:0.0} ms ({l.Count} presses)";
        }
        Console.WriteLine("latency: press (xdotool keydown space) to the end of drawing the first frame showing it, 540x960, 60 fps");
        Console.WriteLine($"  floor (bare raylib loop): {Figures(floor)}");
        Console.WriteLine($"  game, the kick cue      : {Figures(kick)}");
        Console.WriteLine($"  game, the jump pose     : {Figures(pose)}");
        return 0;
    }

    static void Press()
    {
        var psi = new ProcessStartInfo("xdotool", ["keydown", "space"]) { UseShellExecute = false };
        Process.Start(psi)!.Dispose();
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }
}
