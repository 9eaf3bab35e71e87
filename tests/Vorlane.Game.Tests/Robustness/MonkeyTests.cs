using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// A restless player: taps, long presses, the runner's keys, Tab, arrows, Enter and Escape, and any button that is
/// up, at random moments for many game minutes on the real scene. No component may throw (the harness turns a logged
/// exception into a failure), a pause always shows its view or countdown, a started play always has its runner, and
/// afterwards the game still plays.
/// </summary>
public sealed class MonkeyTests
{
    static readonly string[] Views = [UiFlowData.Title, UiFlowData.Hud, UiFlowData.Tutorial, UiFlowData.GameOver, UiFlowData.AllClear, UiFlowData.Pause, UiFlowData.Countdown, UiFlowData.Quit];
    static readonly string[] PlayViews = [UiFlowData.Hud, UiFlowData.Tutorial, UiFlowData.GameOver, UiFlowData.AllClear, UiFlowData.Pause, UiFlowData.Countdown];
    static readonly string[] Keys = ["Space", "Up", "Escape", "Enter", "Tab", "BackTab", "Left", "Right", "Down", "Pause"];

    // Every third seed is a first launch, with the tutorial still to play.
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 24).Select(i => new object[] { i, i % 3 == 0 });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void RandomInputForTenGameMinutes_ThrowsNothing_AndTheGameStillPlays(int seed, bool firstLaunch)
    {
        var opened = new List<string>();
        var oldOpener = UriLauncher.Opener;
        UriLauncher.Opener = u => { opened.Add(u); return true; };
        try
        {
            using var g = new GameHarness(tutorialDone: !firstLaunch, seed: seed, configure: r => r.ClearJudge.clearDistance = 200f);
            var random = new Random(seed);
            int plays = 0;
            var lastState = g.State;
            while (g.Now < 600)
            {
                Act(g, random);
                int wait = random.Next(1, 40);
                for (int i = 0; i < wait; i++)
                {
                    g.Frames(1);
                    if (g.Refs.Pause.IsPaused)
                        Assert.True(g.Refs.Ui.IsOpen(UiFlowData.Pause) || g.Refs.Ui.IsOpen(UiFlowData.Countdown), $"paused with {g.Refs.Ui.OpenScreen} open at {g.Now:0.0} s");
                    if (g.State is GameState.Playing or GameState.Tutorial && g.Refs.GameControl.IsStarted && g.Runner == null)
                        Fail(g, "a started play without a runner");
                    if (g.Refs.Ui.IsOpen(UiFlowData.Title) && !g.Refs.Ui.ViewPending)
                    {
                        if (g.Runner != null || g.Refs.MapGenerator.blockMQueue.Count > 0) Fail(g, "a course behind the title");
                        foreach (var v in PlayViews)
                            if (g.Refs.Ui.IsOpen(v)) Fail(g, v + " open over the title");
                        if (g.Refs.Pause.IsPaused || g.Scene.Clock.Paused) Fail(g, "game time stopped on the title");
                    }
                    if (g.State != lastState && g.State is GameState.Playing or GameState.Tutorial) plays++;
                    lastState = g.State;
                }
            }
            Assert.False(g.Scene.QuitRequested, "the monkey quit the game");
            // The menu controller's own lines for the tutorial's panel events are the only error lines of a play.
            Assert.All(g.Log.Errors, l => Assert.StartsWith("vorlane.MenuControlBase : UNKNOWN EVENT!!! Tutorial", l));
            // Many plays are left during READY (Escape pauses, Escape again leaves): started is what the menus asked for.
            int started = g.UiEvents.Count(e => e is "GameStarted" or "GameReStarted");
            Assert.True(started >= 3 && plays >= 1, $"{started} plays asked for and {plays} running in ten minutes of random input");

            // Whatever the monkey left open, the game finds its way back to the title and plays.
            UriLauncher.Opener = oldOpener;
            for (int i = 0; i < 60 && !(g.Refs.Ui.IsOpen(UiFlowData.Title) && !g.Refs.Ui.OverlayOpen && g.Refs.Ui.TopModal == null); i++) BackTowardsTheTitle(g);
            g.WaitForTitle();
            g.Click("Title", "Play");
            g.Until(() => g.State is GameState.Playing or GameState.Tutorial && g.Refs.GameControl.IsStarted, 8,
                $"a play after the monkey; screen {g.Refs.Ui.OpenScreen}, modal {g.Refs.Ui.TopModal?.Name}, overlay {g.Refs.Ui.OverlayOpen}, paused {g.Refs.Pause.IsPaused}, ad {g.Refs.AdService.IsShowing}, pending {g.Refs.Ui.ViewPending}; last events {string.Join(",", g.UiEvents.TakeLast(12))}");
        }
        finally
        {
            UriLauncher.Opener = oldOpener;
        }
    }

    static void Fail(GameHarness g, string what) =>
        Assert.Fail($"{what} at {g.Now:0.0} s; last events {string.Join(",", g.UiEvents.TakeLast(16))}");

    static void Act(GameHarness g, Random random)
    {
        var input = g.Scene.Input;
        var ui = g.Refs.Ui;
        if (ui.IsOpen(UiFlowData.Quit))
        {
            // Every way off the quit dialog but the one that ends the program.
            if (random.Next(2) == 0) input.QueueKey("Escape");
            else g.Click(UiFlowData.Quit, "Cancel");
            return;
        }
        switch (random.Next(10))
        {
            case < 4: // a tap or a long press somewhere on the play field
                var at = new Vector2(random.Next(60, 1020), random.Next(500, 1800));
                input.QueuePress(at);
                g.Frames(random.Next(1, 3) == 1 ? 2 : random.Next(10, 70));
                input.QueueRelease(at);
                break;
            case < 7:
                string key = Keys[random.Next(Keys.Length)];
                if (key is "Space" or "Up")
                {
                    // The runner's keys hold the finger, the pointer resting where it is.
                    var rest = new Vector2(540, 1000);
                    input.QueuePress(rest, key);
                    g.Frames(random.Next(1, 50));
                    input.QueueRelease(rest, key);
                }
                else input.QueueKey(key);
                break;
            default: // a button of an open view
                var buttons = Views.Where(ui.IsOpen).SelectMany(v => ui.View(v).Buttons.Values).Where(b => b.IsActiveAndEnabled).ToList();
                if (buttons.Count == 0) break;
                var button = buttons[random.Next(buttons.Count)];
                var centre = button.CanvasPosition + button.Size / 2;
                input.QueuePress(centre);
                g.Frames(2);
                input.QueueRelease(centre);
                break;
        }
    }

    static void BackTowardsTheTitle(GameHarness g)
    {
        var ui = g.Refs.Ui;
        if (ui.OverlayOpen) { g.Scene.Input.QueueKey("Escape"); g.Frames(2); } // the leaderboard, the online screen
        else if (ui.IsOpen(UiFlowData.Quit)) g.Click(UiFlowData.Quit, "Cancel");
        else if (ui.IsOpen(UiFlowData.Pause)) g.Click(UiFlowData.Pause, "Title");
        else if (ui.IsOpen(UiFlowData.GameOver) && ui.Button(UiFlowData.GameOver, "Title")!.Interactable) g.Click(UiFlowData.GameOver, "Title");
        else if (ui.IsOpen(UiFlowData.AllClear)) g.Click(UiFlowData.AllClear, "Title");
        else if (ui.IsOpen(UiFlowData.Hud) && g.Refs.Pause.CanPause) { g.Scene.Input.QueueKey("Escape"); g.Frames(2); }
        else g.Seconds(1);
    }
}
