using System.Diagnostics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// Input as the X server delivers it to the real window (xdotool's XTEST events, not the scene's input queue): the
/// shortest presses there are, a press and its release sent back to back, each make one jump.
/// </summary>
public sealed class RealInputTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "real-input");

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>Starts xdotool and runs frames until it has sent everything, then a few more.</summary>
    static void Send(WindowJourney j, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var wall = Stopwatch.StartNew();
        while (!p.HasExited && wall.Elapsed < TimeSpan.FromSeconds(10)) j.Frames(1);
        j.Frames(6);
    }

    [DisplayFact]
    public void ZeroMillisecondClicksAndSpacePresses_AtTheXServer_EachMakeOneJump()
    {
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is needed (Debian package xdotool; .ci/run installs it)");
        using var j = new WindowJourney(ShotDir, tutorialDone: true);
        j.Window.ReadDevices = true;
        string id = Xdotool("search", "--sync", "--name", "^Vorlane$").Split('\n')[^1];
        Assert.False(string.IsNullOrEmpty(id), "the window was not found at the X server");
        Xdotool("windowfocus", "--sync", id);
        Xdotool("mousemove", "--window", id, "270", "700");
        j.Frames(10);
        Assert.True(Raylib_cs.Raylib.IsWindowFocused(), "the window has no focus");

        j.WaitForTitle();
        j.Click(UiFlowData.Title, "Play");
        j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 5, "the play");
        j.Seconds(0.5);

        foreach (var (what, args) in new[]
        {
            ("a 0 ms click", new[] { "mousedown", "1", "mouseup", "1" }),
            ("a 0 ms Space", new[] { "keydown", "space", "keyup", "space" }),
            ("a 0 ms click", new[] { "mousedown", "1", "mouseup", "1" }),
            ("a 0 ms Space", new[] { "keydown", "space", "keyup", "space" }),
        })
        {
            int before = j.PlayerEvents.Count(e => e == PlayerEvent.Jumping);
            Send(j, args);
            j.Seconds(1.2); // landed again
            Assert.Equal(GameState.Playing, j.State);
            Assert.True(j.PlayerEvents.Count(e => e == PlayerEvent.Jumping) == before + 1, $"{what} made {j.PlayerEvents.Count(e => e == PlayerEvent.Jumping) - before} jumps");
        }
    }
}
