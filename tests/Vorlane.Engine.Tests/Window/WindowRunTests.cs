/*
 * Runs a real game loop in the shared test window and checks what a timed run leaves behind: its
 * result record, the screenshot, frame timings and lifecycle calls. Work on the window goes
 * through the host, which executes it on the window's own thread; the assertions run afterwards on
 * the test's thread, using values the job returned. Both tests are skipped where no display can be
 * reached.
 */
using System.Numerics;
using vorlane.engine;
using Vorlane.Engine.Tests.Rendering;

namespace Vorlane.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowRunTests(WindowHost host)
{
    /// <summary>
    /// Counts updates and quit calls and keeps the display size seen in the latest update, so the
    /// test can check them once the run is over.
    /// </summary>
    sealed class Lifecycle : Component
    {
        public int Updates, Quits, Width, Height;
        protected internal override void Update()
        {
            Updates++;
            Width = Scene.Display.Width;
            Height = Scene.Display.Height;
        }
        protected internal override void OnApplicationQuit() => Quits++;
    }

    [WindowFact]
    public void ARun_StopsAtItsGameTime_WritesTheScreenshotThen_AndMeasuresEveryFrame()
    {
        var path = Path.Combine(WindowHost.ShotDir, "sub dir", "smoke.png");
        // Removes the picture of an earlier run, which would otherwise satisfy the checks below
        // even if nothing were written this time.
        if (File.Exists(path)) File.Delete(path);
        var (result, life, renderCalls, renderAfter, sameDisplay, second) = host.Run(w =>
        {
            // The host switches device reading off before each job, so this setting does not leak
            // into other window tests.
            w.ReadDevices = true;
            var scene = new Scene(w);
            TestMeshes.AddCamera(scene, new Vector3(3, 3.2f, -1.4f), new Vector3(0, -25, 0), 80f);
            var box = TestMeshes.Box(new Vector3(2, 1, 4));
            for (int i = 0; i < 10; i++) TestMeshes.Show(scene, box, new Vector3(1, 0.5f, i * 4), Color.FromBytes(200, 120, 60));
            var life = scene.CreateObject("life").AddComponent<Lifecycle>();
            var loop = new GameLoop(scene);
            int renders = 0;
            // Counts calls to the loop's own render callback, to show that a window run keeps
            // calling it and leaves it in place.
            loop.Render = _ => renders++;
            var result = w.Run(loop, new RaylibRunOptions
            {
                Seconds = 1, FixedDelta = 1 / 60.0, Throttle = false, ScreenshotPath = path, ScreenshotAt = 0.5,
            });
            // Copies the count after the first run, 60, before one bare loop frame and a second
            // run of 5 frames raise it to 66.
            int after = renders;
            loop.RunFrame(1 / 60.0);
            // Only this run asks to quit at its end, so the component must see exactly one quit
            // call after both runs.
            var second = w.Run(loop, new RaylibRunOptions { Frames = 5, Throttle = false, QuitAtEnd = true });
            return (result, life, after, renders, scene.Display == w, second);
        });

        // One second of game time at a fixed 1/60 s step is 60 frames, however long they take in
        // real time, because throttling is off.
        Assert.Equal(60, result.Frames);
        Assert.Equal(1.0, result.GameSeconds, 6);
        Assert.False(result.Closed);
        Assert.Equal(Path.GetFullPath(path), result.ScreenshotPath);
        var shot = ImagePixels.Load(path);
        Assert.Equal((WindowHost.Width, WindowHost.Height), (shot.Width, shot.Height));
        // The box colour has red about 0.55 above blue (200 against 60 out of 255), so the 0.2
        // margin leaves room for shading.
        Assert.True(Shots.Where(shot, c => c.R > c.B + 0.2f).count > 1000, "the boxes are in the picture");
        Assert.Equal(60, result.FrameMs.Frames);
        Assert.True(result.FrameMs.P50 > 0 && result.FrameMs.P99 >= result.FrameMs.P50 && result.FrameMs.Max >= result.FrameMs.P99);

        Assert.True(sameDisplay);
        Assert.Equal((WindowHost.Width, WindowHost.Height), (life.Width, life.Height));
        Assert.Equal(60, renderCalls); // the loop's own render callback still runs, and is put back afterwards
        Assert.Equal(60 + 1 + 5, renderAfter);
        Assert.Equal(5, second.Frames);
        Assert.Null(second.ScreenshotPath);
        Assert.Equal(1, life.Quits);
    }

    [WindowFact]
    public void OnlyOneWindow_IsOpenAtATime()
    {
        // The host has opened its window before the job starts, so this constructor asks for a
        // second one. The exception is recorded inside the job and returned as a value.
        var error = host.Run(w => Record.Exception(() => new RaylibWindow()));
        Assert.IsType<InvalidOperationException>(error);
    }
}
