using System.Diagnostics;
using System.Globalization;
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

    /// <summary>
    /// Starts xdotool and runs frames until it has sent everything and <paramref name="arrived"/> holds (the X server
    /// delivers on its own time, slower on a loaded machine), then a few more. A frame at most every 5 ms, so that
    /// waiting on the X server does not race through game time.
    /// </summary>
    static void Send(WindowJourney j, Func<bool> arrived, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        FramesUntil(j, () => p.HasExited && arrived(), $"xdotool {string.Join(' ', args)}");
        j.Frames(6);
    }

    static void FramesUntil(WindowJourney j, Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException($"{what}: not seen by the window within 10 s");
            j.Frames(1);
            Thread.Sleep(5);
        }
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
        try
        {
            Play(j);
        }
        finally
        {
            // The pointer goes back where a new window finds it, so that a failure here leaves the next test its focus.
            Xdotool("mousemove", "--sync", "640", "512");
        }
    }

    static void Play(WindowJourney j)
    {
        j.Window.ReadDevices = true;
        // This process's window: another copy of the game may share the display.
        string id = Xdotool("search", "--sync", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "--name", "^Vorlane$").Split('\n')[^1];
        Assert.False(string.IsNullOrEmpty(id), "the window was not found at the X server");
        Xdotool("windowfocus", "--sync", id);
        Xdotool("mousemove", "--sync", "--window", id, "270", "700");
        FramesUntil(j, () => j.Window.HasFocus, "the focus");

        j.WaitForTitle();
        // Tab and Shift+Tab move the focus.
        var ui = j.Refs.Ui;
        var play = ui.Button(UiFlowData.Title, "Play");
        var quit = ui.Button(UiFlowData.Title, "Quit");
        Send(j, () => ui.Focused == play, "key", "Tab");
        Send(j, () => ui.Focused == quit, "key", "shift+Tab");
        Send(j, () => ui.Focused == play, "key", "Tab");
        Assert.Same(play, ui.Focused);
        // PLAY clicked by the X server's pointer too: a queued press would race the real pointer's position.
        var centre = UIElement.CanvasToWindow(play!.CanvasPosition + play.CanvasSize / 2, WindowJourney.Width, WindowJourney.Height);
        Xdotool("mousemove", "--sync", "--window", id, ((int)centre.X).ToString(CultureInfo.InvariantCulture), ((int)centre.Y).ToString(CultureInfo.InvariantCulture));
        Send(j, () => !ui.IsOpen(UiFlowData.Title) || j.State != GameState.Title, "click", "1");
        j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 5, "the play");
        Xdotool("mousemove", "--sync", "--window", id, "270", "700");
        j.Seconds(0.5);

        foreach (var (what, args) in new[]
        {
            ("a 0 ms click", new[] { "mousedown", "1", "mouseup", "1" }),
            ("a 0 ms Space", new[] { "keydown", "space", "keyup", "space" }),
            ("a 0 ms click", new[] { "mousedown", "1", "mouseup", "1" }),
            ("a 0 ms Space", new[] { "keydown", "space", "keyup", "space" }),
        })
        {
            int before = Jumps(j);
            Send(j, () => Jumps(j) > before, args);
            j.Seconds(0.4); // the next physics steps have seen it
            Assert.Equal(GameState.Playing, j.State);
            Assert.True(Jumps(j) == before + 1, $"{what} made {Jumps(j) - before} jumps");
        }

        // Losing the focus pauses the play.
        Xdotool("mousemove", "--sync", "1200", "1000");
        FocusElsewhere();
        FramesUntil(j, () => !j.Window.HasFocus, "the focus going");
        j.Frames(2);
        Assert.True(j.Refs.Pause.IsPaused, $"losing the focus did not pause ({j.State})");
        long steps = j.Scene.Clock.PhysicsSteps;

        // Back in the window, Enter goes on after the countdown, and Escape pauses; the keys as the X server sends them.
        Xdotool("windowfocus", "--sync", id);
        Xdotool("mousemove", "--sync", "--window", id, "270", "700");
        FramesUntil(j, () => j.Window.HasFocus, "the focus coming back");
        Send(j, () => j.Refs.Pause.CountingDown, "key", "Return");
        // Game time stands still until the countdown ends, so count frames, not seconds.
        for (int i = 0; i < 200 && j.Refs.Pause.IsPaused; i++) j.Frames(1);
        j.Frames(5);
        Assert.False(j.Refs.Pause.IsPaused);
        Assert.True(j.Scene.Clock.PhysicsSteps > steps);
        Send(j, () => j.Refs.Pause.IsPaused, "key", "Escape");
        steps = j.Scene.Clock.PhysicsSteps;
        j.Frames(30);
        Assert.Equal(steps, j.Scene.Clock.PhysicsSteps);
    }

    static int Jumps(WindowJourney j) => j.PlayerEvents.Count(e => e == PlayerEvent.Jumping);
}
