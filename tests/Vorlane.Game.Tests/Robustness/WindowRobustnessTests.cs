/*
 * Drives the game scene and the UI font through raylib with awkward window sizes, minimising, and
 * font bytes that do not parse. The tests reset the process state first and then capture the log
 * at level 4, because what gets logged is part of the result. The window test steps one loop in
 * short batches of frames and records the size after each change. The font tests check that the
 * built-in font takes over and that the failure is logged once. The last test replaces a
 * process-wide resource, so it has to restore it.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>The game in a real window (Xvfb in CI): resized to odd sizes, minimised and restored; a broken font.</summary>
public sealed class WindowRobustnessTests
{
    [WindowFact]
    public void TheGameInAWindow_SurvivesOddSizes_MinimiseAndRestore()
    {
        GameTestReset.All();
        // The counter is static and may not be zero here, so the test compares its end value with
        // this one.
        int exceptions = EngineLog.ExceptionCount;
        using var log = new LogCapture(level: 4);
        var seen = new List<(int w, int h)>();
        using (var window = new RaylibWindow(new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Msaa = false }))
        {
            var scene = new Scene(window, new SilentAudioDevice());
            window.DrawOverlay = RaylibUiRenderer.Draw;
            window.ReadDevices = false;
            var loop = new GameLoop(scene);
            loop.Run(() => GameScene.Build(scene, new GameSceneOptions { Autoplay = true, Seed = 3 }));
            var frames = new RaylibRunOptions { Frames = 40, Throttle = false, FixedDelta = 1 / 60.0 };
            try
            {
                window.Run(loop, frames);
                // The order fixes the indices used below: seen[0] is the 1×1 request, seen[1] the
                // wide one, seen[3] the return to 540×960. The restore after minimising adds
                // seen[4].
                foreach (var (w, h) in new[] { (1, 1), (2400, 120), (120, 1000), (540, 960) })
                {
                    window.Resize(w, h);
                    window.Run(loop, frames);
                    seen.Add((window.Width, window.Height));
                }
                window.Minimize();
                window.Run(loop, frames);
                window.Restore();
                window.Run(loop, frames);
                seen.Add((window.Width, window.Height));
            }
            finally
            {
                // Both calls run while the window is still open, because the enclosing using block
                // closes it after this. Unloading raylib resources needs its graphics context.
                loop.Run(scene.Dispose);
                RaylibUiRenderer.Unload();
            }
        }
        Assert.Equal(exceptions, EngineLog.ExceptionCount);
        // The pattern is anchored at the end, so a line may carry any prefix, but an error that
        // does not end in one of these two events fails the test.
        Assert.All(log.Errors, e => Assert.Matches("UNKNOWN EVENT!!! Tutorial(Open|Close)$", e));
        // The window keeps its minimum size for 1×1; the very wide one and the restore are taken as asked.
        Assert.True(seen[0].w <= 90 && seen[0].h <= 160, $"1×1 became {seen[0]}");
        Assert.Equal((540, 960), seen[3]);
        Assert.Equal((540, 960), seen[4]);
        // The request has a ratio of 20. The factor of 4 tolerates a raised height: 2400×160 is
        // still 15 to 1.
        Assert.True(seen[1].w > seen[1].h * 4, $"the wide window became {seen[1]}");
    }

    [WindowFact]
    public void AFontThatCannotBeRead_FallsBackToTheBuiltInOne_WithOneLine()
    {
        GameTestReset.All();
        using var log = new LogCapture(level: 4);
        // raylib needs an open window to upload a font's texture. The font is declared later, so
        // it is disposed before the window.
        using var window = new RaylibWindow(new RaylibWindowOptions { Width = 270, Height = 480, VSync = false, TargetFps = 0, Msaa = false });
        // Not font data at all (raylib's TrueType reader trusts the tables of anything that starts like a font).
        using var font = RaylibUiFont.Load(new vorlane.engine.Font("junk", "this is not a font, only text"u8.ToArray()));
        Assert.True(font.IsDefault);
        Assert.True(font.Measure("ABC", 0, 3, 20, 0) > 0);
        // Assert.Single returns the one element, so this checks both the number of errors and the
        // text.
        Assert.Contains("font 'junk' could not be loaded; using the built-in font", Assert.Single(log.Errors));
    }

    [WindowFact]
    public void ABrokenShippedFont_IsReportedOnce_NotEveryFrame()
    {
        GameTestReset.All();
        var saved = Resources.Load<vorlane.engine.Font>(vorlane.engine.Font.MainPath);
        Resources.Register(vorlane.engine.Font.MainPath, new vorlane.engine.Font("junk", "this is not a font, only text"u8.ToArray()));
        try
        {
            using var log = new LogCapture(level: 4);
            var scene = new Scene(new FixedDisplay(270, 480));
            var loop = new GameLoop(scene);
            loop.Run(() =>
            {
                var canvas = scene.CreateObject("Canvas").AddComponent<UiCanvas>();
                var label = scene.CreateObject("L", canvas.Transform).AddComponent<Label>();
                label.Place(0, 0, 1080, 400);
                label.Text = "BROKEN FONT";
            });
            var path = Path.Combine(GameTestReset.DataDir, "broken-font.png");
            RaylibUiPreview.Shoot(scene, loop, 270, 480, new[] { new RaylibUiPreview.Shot(() => { }, 1.0, path) });
            // A single error line proves little unless the label had many chances to be drawn,
            // hence the lower bound on frames.
            Assert.True(scene.Clock.Frames >= 30, "too few frames drawn: " + scene.Clock.Frames);
            Assert.Single(log.Errors, l => l.Contains("font 'junk' could not be loaded"));
        }
        finally
        {
            // With no font before, none after: the next content registration puts the shipped one back.
            Resources.Unregister(vorlane.engine.Font.MainPath);
            if (saved != null) Resources.Register(vorlane.engine.Font.MainPath, saved);
        }
    }
}
