/*
 * Leaves a play for the title while something it scheduled is still pending: the start delay, the
 * tutorial's announcement or the tutorial's completion. Each test reaches that moment from the
 * title, pauses, clicks the pause view's Title and clears the log. It then idles longer than the
 * pending work needs, so late work would show in the state, the log or the UI events. A second
 * play in the same harness must then start normally, which only means something because both plays
 * share one scene.
 */
using vorlane;

namespace Vorlane.Game.Tests.Game;

/// <summary>What a play left under way when it ended never reaches the title or the next play.</summary>
public class FinishedPlayTests
{
    [Fact]
    public void TitleDuringReady_DropsThatCoursesStartDelay_TheTitleStaysIdle_AndTheNextPlayStartsOnce()
    {
        using var g = new GameHarness();
        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.Refs.Ui.ReadyLabel.Text == "READY", 2, "READY");
        g.Loop.Run(() => g.Refs.Ui.Button(UiFlowData.Hud, "Pause")!.Click());
        Assert.True(g.Refs.Pause.IsPaused);
        g.Frames(10);
        g.Click(UiFlowData.Pause, "Title");
        Assert.Equal(GameState.Title, g.State);
        // Cleared after the return to the title, so the counts of 1 further down cover the idle
        // title and the next play together.
        g.Log.Clear();
        g.Seconds(4); // past the old course's 2.5 s start delay
        Assert.Equal(GameState.Title, g.State);
        Assert.DoesNotContain("vorlane.GameControl : Delay GameStart After2", g.Log.Info);
        Assert.DoesNotContain("vorlane.GameControl : start first frame", g.Log.Info);
        Assert.NotEqual("GO!!", g.Refs.Ui.ReadyLabel.Text);

        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 4, "the next play");
        // Longer than the 2.5 s start delay, so a second start pending beside the first would be
        // logged before the counts are taken.
        g.Seconds(3);
        Assert.Equal(1, g.Log.Info.Count(l => l == "vorlane.GameControl : Delay GameStart After2"));
        Assert.Equal(1, g.Log.Info.Count(l => l == "vorlane.GameControl : start first frame"));
        Assert.Equal(GameState.Playing, g.State);
    }

    [Fact]
    public void TitleDuringTheTutorialsAnnouncement_LeavesTheTitleIdle_AndTheNextPlayTeachesOnce()
    {
        using var g = new GameHarness(tutorialDone: false);
        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.Refs.Ui.ReadyLabel.Text == "TUTORIAL\nSTART!!", 4, "the tutorial's announcement");
        g.Seconds(0.5); // the announcement fades for 2 s; its end starts the tutorial
        g.Scene.Input.QueueKey("Escape");
        g.Frames(2);
        Assert.True(g.Refs.Pause.IsPaused);
        g.Click(UiFlowData.Pause, "Title");
        g.Log.Clear();
        g.UiEvents.Clear();
        // About 1.5 s of the 2 s fade was left at the pause, so 4 s goes well past the moment its
        // end would have opened the tutorial.
        g.Seconds(4);
        Assert.Equal(GameState.Title, g.State);
        Assert.False(g.Refs.GameControl.IsStarted);
        Assert.DoesNotContain("TutorialOpen", g.UiEvents);
        Assert.Empty(g.Log.Errors);

        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.State == GameState.Tutorial && g.UiEvents.Contains("TutorialOpen"), 8, "the tutorial");
        // Gives a duplicate opening time to arrive; the Until above returns at the first one.
        g.Seconds(1);
        Assert.Single(g.UiEvents, e => e == "TutorialOpen");
        Assert.NotNull(g.Runner);
        Assert.DoesNotContain("vorlane.MapGenerator : Player model is null", g.Log.Errors);
    }

    static void Tap(GameHarness g)
    {
        g.Press();
        g.Frames(3);
        g.Release();
        g.Frames(2);
    }

    /// <summary>
    /// Needs a spawned runner, and fails if it is not back in its run state within 3 s.
    /// </summary>
    static void Landed(GameHarness g) =>
        g.Until(() => g.Runner!.CurrentState.GetStateName() == "StateRun", 3, "the landing");

    [Fact]
    public void TheTutorialsCompletion_ArrivingAfterTheTitle_LeavesTheTitleAlone_AndTheNextPlayPlaysNormally()
    {
        using var g = new GameHarness(tutorialDone: false);
        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.UiEvents.Contains("TutorialOpen"), 8, "the tutorial panel");
        // The tutorial is finished by a single tap, a double tap and a 0.6 s hold, with the runner
        // back in its run after each.
        Tap(g);
        Landed(g);
        Tap(g);
        // With the 3 held and 2 released frames of Tap, the second press comes 9 frames after the
        // first, while the runner is still in the air.
        g.Frames(4);
        Tap(g);
        Landed(g);
        g.Press();
        g.Seconds(0.6);
        g.Release();
        Landed(g);
        g.Until(() => g.Refs.Ui.TutorialLabel.Text == "Tutorial\nComplete!", 2, "the completion message");
        // Inside the 2 s before the completion: pause, back to the title.
        g.Loop.Run(() => g.Refs.Ui.Button(UiFlowData.Hud, "Pause")!.Click());
        g.Frames(10);
        g.Click(UiFlowData.Pause, "Title");
        g.Log.Clear();
        // Outlasts the 2 s before the completion, so it has arrived by the time of the checks.
        g.Seconds(3);
        Assert.True(g.Refs.Tutorial.IsClear); // the player did finish it
        Assert.Equal(GameState.Title, g.State);
        Assert.Empty(g.Log.Errors);
        // No runner and no queued blocks: the late completion built no course behind the title.
        Assert.Null(g.Runner);
        Assert.Empty(g.Refs.MapGenerator.blockMQueue);

        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 4, "GO without a tutorial");
        g.Seconds(1);
        Assert.Equal("StateRun", g.Runner!.CurrentState.GetStateName());
        Assert.Empty(g.Log.Errors);
    }
}
