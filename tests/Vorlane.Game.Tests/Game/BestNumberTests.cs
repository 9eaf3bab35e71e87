using System.Globalization;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>
/// One number for a score everywhere (the HUD, the title, Game Over and what is sent to the boards: the points
/// reached, rounded down), NEW BEST only for a number above the best the play began with, and the BEST box following
/// a play that beats it. The same seeded play with no input always ends on the same score, so a stored best can be
/// put just under, at or above it.
/// </summary>
public class BestNumberTests
{
    static GameHarness WithStoredBest(float best) => new(options: o =>
    {
        Prefs.Save(Parameters.KEY_HISCORE, best); // before the scene reads it
        return o;
    });

    static string Six(long n) => n.ToString("000000", CultureInfo.InvariantCulture);

    /// <summary>The score the seeded play ends on, and the best's text mid-play when nothing was stored.</summary>
    static (float score, bool followed) PlayOnce()
    {
        using var g = WithStoredBest(0f);
        g.StartPlay();
        g.Seconds(2);
        bool followed = g.Refs.Ui.HiScoreLabel.Text == g.Refs.Ui.ScoreLabel.Text && g.Refs.Ui.ScoreLabel.Text != "000000";
        g.Until(() => g.State == GameState.Over, 120, "the runner to die");
        return (g.Refs.LevelScore.score, followed);
    }

    [Fact]
    public void NewBest_OnlyForAHigherNumber_AndEveryViewShowsTheSameRoundedDownNumber()
    {
        var (score, followed) = PlayOnce();
        Assert.True(followed, "the BEST box did not follow a play beating a best of 0");
        long whole = (long)MathF.Floor(score);
        Assert.True(score - whole > 0.001f && whole > 3, $"the play ended on {score}: no fraction to round");

        foreach (var (best, newBest) in new[]
        {
            (0f, true),
            (whole - 0.01f, true), // one number lower
            (whole, false), // the same number, a lower float: a new best is stored, but no NEW BEST
            (score, false), // equal
            (score + 0.9f, false), // above
        })
        {
            using var g = WithStoredBest(best);
            g.WaitForTitle();
            long bestWhole = (long)MathF.Floor(best);
            Assert.Equal(Six(bestWhole), g.Refs.Ui.TitleBestLabel.Text);
            g.Click("Title", "Play");
            g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 5, "the play");
            g.Until(() => g.State == GameState.Over, 120, "the runner to die");
            Assert.Equal(score, g.Refs.LevelScore.score);
            g.Until(() => g.Refs.Ui.IsOpen(UiFlowData.GameOver), 3, "the Game Over view");
            g.Frames(2);
            string shownBest = Six(Math.Max(whole, bestWhole));
            Assert.Equal((Six(whole), shownBest, shownBest), (g.Refs.Ui.ResultLabel.Text, g.Refs.Ui.GameOverBestLabel.Text, g.Refs.Ui.HiScoreLabel.Text));
            Assert.True(newBest == g.Refs.Ui.NewBestBadgeObject.ActiveSelf, $"best {best}, score {score}: NEW BEST shown {g.Refs.Ui.NewBestBadgeObject.ActiveSelf}");

            // The board holds the same number.
            g.Until(() => !g.Refs.AdService.IsShowing && g.Refs.Ui.Button(UiFlowData.GameOver, "Title")!.Interactable, 20, "the ad to end");
            g.Frames(40);
            g.Click(UiFlowData.GameOver, "Title");
            g.WaitForTitle();
            Assert.Equal(shownBest, g.Refs.Ui.TitleBestLabel.Text);
            Assert.Equal(Math.Max(whole, bestWhole), g.Refs.GamesService.Board.Entries(GooglePlayUtil.boardId).Max(e => e.Score));
        }
    }
}
