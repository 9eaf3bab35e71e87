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
        g.Log.Clear();
        g.Seconds(4); // past the old course's 2.5 s start delay
        Assert.Equal(GameState.Title, g.State);
        Assert.DoesNotContain("vorlane.GameControl : Delay GameStart After2", g.Log.Info);
        Assert.DoesNotContain("vorlane.GameControl : start first frame", g.Log.Info);
        Assert.NotEqual("GO!!", g.Refs.Ui.ReadyLabel.Text);

        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 4, "the next play");
        g.Seconds(3);
        Assert.Equal(1, g.Log.Info.Count(l => l == "vorlane.GameControl : Delay GameStart After2"));
        Assert.Equal(1, g.Log.Info.Count(l => l == "vorlane.GameControl : start first frame"));
        Assert.Equal(GameState.Playing, g.State);
    }
}
