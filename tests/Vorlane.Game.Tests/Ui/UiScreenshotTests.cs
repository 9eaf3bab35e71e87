/*
 * Checks the drawn UI through two paths: one renders the named views with the main font
 * registered, the other draws a single label after that font has been taken out of the static
 * resource registry. Both reset shared state first, open the log capture before drawing, and only
 * then read the font name the renderer reports, so the order of these steps matters.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Ui;

/// <summary>
/// Draws every view in a real window and keeps the pictures. Needs a display (run under xvfb-run with software GL);
/// skipped without one. VORLANE_SCREENSHOT_DIR chooses where the pictures
/// go (docs/screenshots for the documentation); a temporary folder otherwise.
/// </summary>
public class UiScreenshotTests
{
    [WindowFact]
    public void EveryView_IsDrawnInTheShippedFont()
    {
        GameTestReset.All();
        // An empty variable counts as unset, so the pictures then go to "shots" under the test
        // data folder.
        var dir = Environment.GetEnvironmentVariable("VORLANE_SCREENSHOT_DIR") is { Length: > 0 } d
            ? d : Path.Combine(GameTestReset.DataDir, "shots");
        using var log = new LogCapture(level: 4);
        UiPreviewShots.Screenshots(dir);
        Assert.Equal("Lato Black", RaylibUiRenderer.FontName);
        Assert.Empty(log.Errors);
        foreach (var name in new[] { "title", "hud", "tutorial", "gameover", "allclear" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, name + ".png"));
            // A blank picture compresses to a small PNG, so the file size stands in for visible
            // content.
            Assert.True(bytes.Length > 20_000, name + " looks empty");
            // 0x89 is the first byte of the PNG signature.
            Assert.Equal(0x89, bytes[0]);
        }
    }

    [WindowFact]
    public void MissingFont_FallsBackToTheBuiltInOne_WithAnError()
    {
        GameTestReset.All();
        // Taken before the unregistering, since the finally block needs this object to put the
        // font back for later tests.
        var saved = Resources.Load<Font>(Font.MainPath);
        Resources.Unregister(Font.MainPath);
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
                label.Text = "NO FONT";
            });
            var path = Path.Combine(GameTestReset.DataDir, "fallback.png");
            RaylibUiPreview.Shoot(scene, loop, 270, 480, new[] { new RaylibUiPreview.Shot(() => { }, 0.1, path) });
            Assert.Equal("raylib default", RaylibUiRenderer.FontName);
            Assert.Contains(log.Errors, l => l.Contains("using the built-in font"));
            Assert.True(File.Exists(path));
        }
        finally
        {
            if (saved != null) Resources.Register(Font.MainPath, saved);
        }
    }
}
