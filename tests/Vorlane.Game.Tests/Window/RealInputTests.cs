using System.Diagnostics;
using System.Runtime.InteropServices;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// Input as the X server delivers it to the real window (xdotool's XTEST events, not the scene's input queue): the
/// shortest presses there are, a press and its release sent back to back, each make one jump; Tab moves the focus;
/// Escape pauses, Enter goes on, and losing the focus pauses.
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

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>Gives the keyboard focus away from the window, as switching to another application does.</summary>
    static void FocusElsewhere()
    {
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, d);
        _ = XSetInputFocus(d, 1 /* PointerRoot */, 1, 0);
        _ = XCloseDisplay(d); // flushes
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
        Assert.True(j.Window.HasFocus, "the window has no focus");

        j.WaitForTitle();
        // Tab and Shift+Tab move the focus.
        var ui = j.Refs.Ui;
        Send(j, "key", "Tab");
        Assert.Same(ui.Button(UiFlowData.Title, "Play"), ui.Focused);
        Send(j, "key", "shift+Tab");
        Assert.Same(ui.Button(UiFlowData.Title, "Quit"), ui.Focused);
        Send(j, "key", "Tab");
        Assert.Same(ui.Button(UiFlowData.Title, "Play"), ui.Focused);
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
            j.Seconds(0.4); // the next physics steps have seen it
            Assert.Equal(GameState.Playing, j.State);
            Assert.True(j.PlayerEvents.Count(e => e == PlayerEvent.Jumping) == before + 1, $"{what} made {j.PlayerEvents.Count(e => e == PlayerEvent.Jumping) - before} jumps");
        }

        // Losing the focus pauses the play.
        Xdotool("mousemove", "1200", "1000");
        FocusElsewhere();
        j.Frames(10);
        Assert.False(j.Window.HasFocus, "the focus did not go");
        Assert.True(j.Refs.Pause.IsPaused, $"losing the focus did not pause ({j.State})");
        long steps = j.Scene.Clock.PhysicsSteps;

        // Back in the window, Enter goes on after the countdown, and Escape pauses; the keys as the X server sends them.
        Xdotool("windowfocus", "--sync", id);
        Xdotool("mousemove", "--window", id, "270", "700");
        j.Frames(10);
        Send(j, "key", "Return");
        Assert.True(j.Refs.Pause.CountingDown, "Enter did not resume");
        // Game time stands still until the countdown ends, so count frames, not seconds.
        for (int i = 0; i < 200 && j.Refs.Pause.IsPaused; i++) j.Frames(1);
        j.Frames(5);
        Assert.False(j.Refs.Pause.IsPaused);
        Assert.True(j.Scene.Clock.PhysicsSteps > steps);
        Send(j, "key", "Escape");
        Assert.True(j.Refs.Pause.IsPaused, $"Escape did not pause ({j.State})");
        steps = j.Scene.Clock.PhysicsSteps;
        j.Frames(30);
        Assert.Equal(steps, j.Scene.Clock.PhysicsSteps);
    }
}
