using System.Globalization;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>Deaths, game over, retries and their advertisements, on the real scene.</summary>
public class GameOverTests
{
    /// <summary>
    /// Joins the audio calls into one string in the order they were made, so that a test can
    /// compare positions to prove which sound came first.
    /// </summary>
    static string Calls(GameHarness g) => string.Join("|", g.Audio.Calls).Replace("AudioClips/", "");

    /// <summary>Plays with no input until the run ends (an obstacle or a hole always comes).</summary>
    static void DieWithoutInput(GameHarness g) => g.Until(() => g.State == GameState.Over, 120, "the runner to die");

    /// <summary>
    /// Waits only for the end of an ad, not for one to open. A test that must see the ad waits for
    /// IsShowing first.
    /// </summary>
    static void SkipAds(GameHarness g)
    {
        g.Until(() => !g.Refs.AdService.IsShowing, 20, "the ad to finish");
        g.Frames(2);
    }

    [Fact]
    public void DeathWithoutInput_EndsInOver_SendsGameOverOnce_StopsTheMusicThenPlaysTheGameOverSound()
    {
        using var g = new GameHarness();
        g.StartPlay();
        DieWithoutInput(g);
        g.Frames(5);
        // The event, the sounds, the result and the saved best come at the death; the view only once the crash
        // has been seen.
        Assert.Single(g.UiEvents, "GameOver");
        Assert.False(g.Refs.Ui.IsOpen("GameOver"));
        g.Seconds(UiFlowData.GameOverDelay);
        Assert.True(g.Refs.Ui.IsOpen("GameOver"));
        var calls = Calls(g);
        int stop = calls.LastIndexOf("stop BGM", StringComparison.Ordinal);
        int over = calls.IndexOf("oneshot SE GameOver", StringComparison.Ordinal);
        Assert.True(stop >= 0 && over > stop, calls);
        Assert.Contains("vorlane.GameControl : Game State is Over", g.Log.Info);
        // The result labels show the distance run; the best is stored at once.
        var score = g.Refs.LevelScore.score;
        Assert.True(score > 1f);
        Assert.Equal(((int)MathF.Floor(score)).ToString("000000", CultureInfo.InvariantCulture), g.Refs.Ui.ResultLabel.Text);
        Assert.Equal(score, new KeyValueStore(Prefs.Store.FilePath).Load(Parameters.KEY_HISCORE, 0f));
    }

    [Fact]
    public void Interstitial_OnlyAtTheFirstOverSinceTheTitle_AndRewardedOnEveryFifthRestart()
    {
        using var g = new GameHarness();
        var shown = new List<string>();
        g.Refs.AdService.Shown += placement => { if (placement != "banner") shown.Add(placement); };
        g.StartPlay();
        DieWithoutInput(g);
        g.Until(() => g.Refs.AdService.IsShowing, 3, "the interstitial");
        Assert.Equal(new[] { "video" }, shown);
        SkipAds(g);

        for (int restart = 1; restart <= 5; restart++)
        {
            g.Until(() => g.Refs.Ui.IsOpen("GameOver") && g.Refs.Ui.Button("GameOver", "Retry")!.Interactable, 5, "game over");
            g.Frames(40);
            g.Click("GameOver", "Retry");
            if (restart == 5)
            {
                Assert.Equal(GameState.WaitingAds, g.State);
                Assert.Equal("rewardedVideo", shown[^1]);
                g.Frames(30);
                Assert.Equal(GameState.WaitingAds, g.State); // nothing happens until the video ends
                SkipAds(g);
            }
            g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 6, "the restarted play");
            DieWithoutInput(g);
            g.Frames(3);
        }
        // Five overs after the first: no more interstitials, one rewarded video.
        Assert.Equal(new[] { "video", "rewardedVideo" }, shown);
        // Six runs ended without a visit to the title, where the count reads 0 again.
        Assert.Equal(6, g.Refs.GameControl.RetryCount);
    }

    [Fact]
    public void BackToTitle_ThenTheNextOverShowsTheInterstitialAgain()
    {
        using var g = new GameHarness();
        var shown = new List<string>();
        g.Refs.AdService.Shown += placement => { if (placement != "banner") shown.Add(placement); };
        g.StartPlay();
        DieWithoutInput(g);
        g.Until(() => g.Refs.AdService.IsShowing, 3, "the interstitial");
        SkipAds(g);
        g.Frames(40);
        g.Click("GameOver", "Title");
        Assert.Equal(GameState.Title, g.State);
        Assert.Equal(0, g.Refs.GameControl.RetryCount);
        g.StartPlay();
        DieWithoutInput(g);
        g.Until(() => g.Refs.AdService.IsShowing, 3, "the interstitial");
        Assert.Equal(new[] { "video", "video" }, shown);
    }
}
