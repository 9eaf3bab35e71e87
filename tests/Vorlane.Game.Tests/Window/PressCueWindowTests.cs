/*
 * Checks that a key press sent through the X server shows up in the picture of the same frame that
 * reads it. The test starts a play, photographs it once without sparks, then has xdotool hold
 * Space down and photographs single frames until the game's kick counter rises. KickPixels
 * projects the runner's feet into that last picture and counts the gold pixels around them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// A Space press at the X server (xdotool) is drawn by the very frame that reads it: that frame's picture has the
/// kick's gold sparks at the runner's feet, the frame before has none, whether or not the jump has begun yet.
/// </summary>
public sealed class PressCueWindowTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "press-cue");

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, because a child blocked on a full output pipe would
        // never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>
    /// The last test demands saturation: R 0.9 with B 0.52 passes the single limits, but their gap
    /// of 0.38 is too small.
    /// </summary>
    static bool IsKick(Color c) => c.R > 0.85f && c.G > 0.7f && c.B < 0.55f && c.R - c.B > 0.4f;

    /// <summary>Kick-gold pixels within a box around the runner's feet, as the camera projects them.</summary>
    static int KickPixels(WindowJourney j, ImagePixels image)
    {
        var cam = j.Refs.Camera;
        var vp = ViewMath.View(cam.Transform.Position, cam.Transform.Rotation) * ViewMath.Projection(cam, j.ViewWidth / (float)j.ViewHeight);
        var feet = ViewMath.ToNdc(j.Refs.MapGenerator.playerM!.Transform.Position, vp)!.Value;
        // NDC runs from -1 to 1 with y up, while pixel rows count downwards, hence the flipped y:
        // (0, 0) lands on (270, 480) in a 540×960 view.
        var at = new Vector2((feet.X + 1f) * 0.5f * j.ViewWidth, (1f - feet.Y) * 0.5f * j.ViewHeight);
        int n = 0, r = j.ViewHeight / 8;
        for (int y = Math.Max(0, (int)at.Y - r); y < Math.Min(image.Height, (int)at.Y + r); y++)
            for (int x = Math.Max(0, (int)at.X - r); x < Math.Min(image.Width, (int)at.X + r); x++)
                if (IsKick(image[x, y])) n++;
        return n;
    }

    [DisplayFact]
    public void ASpacePress_IsDrawnByTheFrameThatReadsIt()
    {
        using var j = new WindowJourney(ShotDir, tutorialDone: true);
        string id = Xdotool("search", "--sync", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "--name", "^Vorlane$").Split('\n')[^1];
        Assert.False(string.IsNullOrEmpty(id), "the window was not found at the X server");
        try
        {
            // WindowJourney turns device reading off, and this press must come through the real
            // keyboard path.
            j.Window.ReadDevices = true;
            Xdotool("windowfocus", "--sync", id);
            Xdotool("mousemove", "--sync", "--window", id, "5", "5");
            j.WaitForTitle();
            MapRule._currentRule = 0;
            MapRule._currentIndex = 0;
            j.Scene.Input.QueueKey("Enter");
            j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 6, "the play");
            j.Seconds(1.2);
            var fx = j.Refs.Feedback;
            int kicks = fx.Kicks;
            var before = j.Shot("before-press");
            Assert.Equal(0, KickPixels(j, before.Image));
            // Not waited for, so frames keep running while the key travels; disposing only
            // releases the process handle.
            using (Process.Start(new ProcessStartInfo("xdotool", ["keydown", "space"]) { UseShellExecute = false })) { }
            WindowJourney.ShotResult? shot = null;
            var wall = Stopwatch.StartNew();
            // Each Shot runs exactly one frame, so the loop ends with shot holding the frame in
            // which Kicks rose.
            for (int i = 0; fx.Kicks == kicks; i++)
            {
                Assert.True(wall.Elapsed < TimeSpan.FromSeconds(10), "the press never reached the game");
                shot = j.Shot("press-" + i);
                Thread.Sleep(5);
            }
            Assert.Equal(j.Scene.Clock.Frames, fx.KickFrame);
            int gold = KickPixels(j, shot!.Image);
            Assert.True(gold >= 8, $"the frame that read the press drew {gold} kick pixels at the runner's feet ({shot.Path})");
        }
        finally
        {
            // Only keydown was sent, so without this Space would stay held at the X server after
            // the test.
            Xdotool("keyup", "space");
            Xdotool("mousemove", "--sync", "640", "512");
        }
    }
}
