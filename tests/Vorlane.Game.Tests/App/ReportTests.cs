/*
 * Checks the list of play scores from two sides. The first test drives the scene through
 * GameHarness and compares what RunStats kept with its own samples, taken at each GameOver event.
 * The second plays a seeded bot session through CommandLine and checks the written list against
 * the death counts and the best.
 */
using vorlane;
using vorlane.app;

namespace Vorlane.Game.Tests.App;

/// <summary>The play scores of the --report JSON: on the real scene, and end to end through the program.</summary>
public class ReportTests
{
    [Fact]
    public void TwoGameOvers_RecordTwoScores_EachAsTheLevelScoreHeldItWhenTheRunnerDied()
    {
        using var g = new GameHarness();
        // RunStats gets a callback, not a number, so it can read the score as it stands at the
        // moment it records.
        using var stats = new RunStats(() => g.Refs.LevelScore.score);
        var atOver = new List<float>();
        g.Scene.UI.AddListener(name => { if (name == "GameOver") atOver.Add(g.Refs.LevelScore.score); });
        g.StartPlay();
        g.Until(() => g.State == GameState.Over, 120, "the first death");
        // Retry can be clicked only when no ad is showing, the panel is open and the button is
        // interactable.
        g.Until(() => !g.Refs.AdService.IsShowing && g.Refs.Ui.IsOpen("GameOver") && g.Refs.Ui.Button("GameOver", "Retry")!.Interactable, 20, "game over");
        g.Frames(40);
        g.Click("GameOver", "Retry");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 6, "the retry");
        Assert.Single(stats.PlayScores); // the retry's reset does not add or change an entry
        g.Until(() => g.State == GameState.Over, 120, "the second death");
        g.Frames(30);
        Assert.Equal(2, atOver.Count);
        Assert.Equal(atOver, stats.PlayScores);
        Assert.All(stats.PlayScores, s => Assert.True(s > 1f));
    }

    [Fact]
    public void TheReport_ListsOneScorePerGameOver_NoneAboveTheBest()
    {
        GameTestReset.All();
        var dir = Path.Combine(Path.GetTempPath(), "vorlane-report-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "report.json");
        using (new LogCapture(level: 4))
            Assert.Equal(0, CommandLine.Run(["--headless", "--autoplay", "--seconds", "300", "--seed", "1", "--bot-error-ms", "45", "--data-dir", dir, "--report", path], o => new GameHost(o).Run()));
        Assert.Contains("\"playScores\"", File.ReadAllText(path));
        var r = RunReport.Read(path);
        // Counts deaths, not plays: a play cut off when the 300 seconds run out has no game over
        // and no score.
        int overs = r.Deaths["wall"] + r.Deaths["fall"];
        Assert.True(overs >= 2, $"only {overs} plays of the session ended");
        Assert.Equal(overs, r.PlayScores.Count);
        Assert.All(r.PlayScores, s => Assert.True(s > 0 && s <= r.Best, $"score {s}, best {r.Best}"));
    }
}
