using System.Diagnostics;
using System.Globalization;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// Minimise and restore as a window manager does them (openbox on a private X server, driven by xdotool): during READY
/// and during the play the game pauses under the pause view with its sound silenced; nothing moves while minimised,
/// and a process held while minimised carries none of that time into the game after the restore.
/// </summary>
public sealed class MinimiseTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "minimise");
    const double OneFrame = 1.0 / 60;

    [DisplayFact]
    public void Minimised_DuringReadyAndPlay_Pauses_SilencesTheSound_AndTheRestoreAddsNoTime()
    {
        using var desktop = WindowManagerDisplay.Start();
        using var j = new WindowJourney(ShotDir, tutorialDone: true);
        j.Window.ReadDevices = true;
        var audio = (SilentAudioDevice)j.Scene.Audio;
        string id = WindowManagerDisplay.Xdotool("search", "--sync", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "--name", "^Vorlane$").output.Split('\n')[^1];
        Assert.False(string.IsNullOrEmpty(id), "the window was not found at the X server");
        Restore(j, id);
        j.WaitForTitle();

        // On the title nothing pauses, but the sound goes; a process held for a second while minimised (as a desktop
        // may do) carries no more than a frame into the game once restored.
        Minimise(j, id);
        Assert.True(audio.Hidden, "the sound plays on while minimised");
        Assert.False(j.Refs.Pause.IsPaused);
        // Each frame's game time and whether the window was away in it, up to the first frame back.
        var frames = new List<(bool away, float delta)>();
        bool held = false;
        j.Window.Run(j.Loop, new RaylibRunOptions
        {
            Throttle = false,
            Stop = () =>
            {
                if (held) frames.Add((j.Window.Paused, j.Scene.Clock.FrameDelta));
                if (!held)
                {
                    held = true;
                    Thread.Sleep(1000);
                    Assert.Equal(0, WindowManagerDisplay.Xdotool("windowactivate", "--sync", id).code);
                }
                else Thread.Sleep(2);
                return frames.Count > 0 && !frames[^1].away;
            },
        });
        Assert.False(audio.Hidden, "the sound stays off after the restore");
        Assert.All(frames, f => Assert.True(f.delta <= OneFrame + 1e-6, $"a frame {(f.away ? "while away" : "just back")} ran {f.delta * 1000:0.0} ms of game time"));

        // READY, then the play: each minimise pauses under the pause view, and game time stands still until resumed.
        j.Scene.Input.QueueKey("Enter");
        j.Until(() => j.Refs.Ui.ReadyLabel.Text == "READY" && j.Refs.Ui.IsOpen(UiFlowData.Hud), 3, "READY");
        j.Frames(5);
        MinimisedPauses(j, id, audio, "READY");
        j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 6, "the play");
        j.Seconds(0.8);
        MinimisedPauses(j, id, audio, "the play");
        Assert.Equal(GameState.Playing, j.State);
    }

    static void MinimisedPauses(WindowJourney j, string id, SilentAudioDevice audio, string when)
    {
        Minimise(j, id);
        Assert.True(j.Refs.Pause.IsPaused, $"minimised during {when}: no pause");
        Assert.True(audio.Hidden && audio.Paused, $"minimised during {when}: the sound plays on");
        double time = j.Now;
        long steps = j.Scene.Clock.PhysicsSteps;
        RunFor(j, 0.5);
        Assert.Equal((time, steps), (j.Now, j.Scene.Clock.PhysicsSteps));
        Restore(j, id);
        Assert.True(j.Refs.Ui.IsOpen(UiFlowData.Pause), $"after the restore during {when} the pause view is not up");
        Assert.Equal((time, steps), (j.Now, j.Scene.Clock.PhysicsSteps));
        j.Shot("restored-" + when.Replace(' ', '-'), "PAUSED", "RESUME");
        j.Scene.Input.QueueKey("Enter");
        j.Until(() => j.Refs.Pause.CountingDown, 2, "the countdown");
        for (int i = 0; i < 200 && j.Refs.Pause.IsPaused; i++) j.Frames(1);
        Assert.False(j.Refs.Pause.IsPaused);
        Assert.False(audio.Hidden || audio.Paused);
    }

    static void Minimise(WindowJourney j, string id)
    {
        Assert.Equal(0, WindowManagerDisplay.Xdotool("windowminimize", "--sync", id).code);
        WaitFor(j, () => j.Window.Paused, "the minimise");
        j.Frames(3);
    }

    static void Restore(WindowJourney j, string id)
    {
        Assert.Equal(0, WindowManagerDisplay.Xdotool("windowactivate", "--sync", id).code);
        WaitFor(j, () => !j.Window.Paused, "the restore");
        j.Frames(3);
    }

    /// <summary>Frames at most every 5 ms (the window manager works on its own time) until the condition holds.</summary>
    static void WaitFor(WindowJourney j, Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException($"{what} was not seen by the window within 10 s");
            j.Frames(1);
            Thread.Sleep(5);
        }
    }

    static void RunFor(WindowJourney j, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            j.Frames(1);
            Thread.Sleep(5);
        }
    }
}
