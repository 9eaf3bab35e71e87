using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// One player's session in one real window (raylib opens one window per process reliably): the title, the first
/// play with its tutorial, ordinary play, a fall into a hole and a crash into an obstacle, game over with its ads,
/// five retries (the fifth brings the rewarded card), back to the title, the leaderboard, sound off and on, and a
/// run to the all clear. Every view is photographed and checked. The pictures stay in the test output
/// (bin/.../window-journey); VORLANE_DOCS_SHOTS names a folder to copy them to (docs/screenshots).
/// </summary>
public sealed class WindowJourneyTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "window-journey");

    [DisplayFact]
    public void APlayerSession_ThroughEveryView_InARealWindow()
    {
        using var j = new WindowJourney(ShotDir);
        var ui = j.Refs.Ui;

        // Title.
        j.WaitForTitle();
        j.Shot("title", "VORLANE", "PLAY", "RANKING", "SOUND", "RATE", "BEST");

        // First play: READY, then the tutorial, completed by the finger.
        j.Click(UiFlowData.Title, "Play");
        j.Until(() => ui.ReadyLabel.Text == "READY", 2, "READY");
        j.Frames(20);
        j.Shot("ready", "READY", "SCORE");
        j.Until(() => j.State == GameState.Tutorial && ui.IsOpen(UiFlowData.Tutorial), 6, "the tutorial");
        j.Frames(30);
        j.Shot("tutorial", "Jump with", "HOW TO");
        j.Until(() => j.RunnerState == "StateRun", 3, "the runner to run");
        j.Tap();
        Landed(j);
        j.Until(() => ui.TutorialLabel.Text.StartsWith("Double Jump", StringComparison.Ordinal), 2, "the double-jump lesson");
        j.Tap();
        j.Frames(4);
        j.Tap();
        j.Until(() => j.RunnerState == "StateDJump", 1, "the double jump");
        Landed(j);
        j.Until(() => ui.TutorialLabel.Text.StartsWith("Sliding", StringComparison.Ordinal), 2, "the slide lesson");
        j.Press();
        j.Seconds(0.6);
        j.Release();
        Landed(j);
        j.Until(() => ui.TutorialLabel.Text.StartsWith("Tutorial", StringComparison.Ordinal), 2, "the completion");
        j.Until(() => j.State == GameState.Playing && !ui.IsOpen(UiFlowData.Tutorial), 4, "ordinary play");
        Assert.True(j.Refs.Tutorial.IsClear);

        // Ordinary play: the HUD over the course.
        j.Seconds(1.5);
        var play = j.Shot("play", "SCORE", "BEST");
        Assert.NotEqual("000000", ui.ScoreLabel.Text);
        play.Find(ui.ScoreLabel.Text);
        var firstSky = j.Scene.SkyMaterial!.GetColor("_Tint");
        File.Copy(play.Path, Path.Combine(ShotDir, "sky-1.png"), true);

        // The run ends (no input: an obstacle or a hole always comes); the first game over brings the interstitial.
        j.Until(() => j.State == GameState.Over, 120, "the first death");
        j.Until(() => j.Refs.AdService.IsShowing, 3, "the interstitial");
        j.Frames(20);
        j.Shot("interstitial", "VORLANE", "AD", "Ad ends in");
        SkipAd(j, "CLOSE");
        WaitForGameOver(j);
        j.Shot("gameover", "GAME OVER", "SCORE", "DISTANCE", "BEST", "RETRY", "TITLE", ui.ResultLabel.Text);

        // Retry 1: into a hole (rule 20 starts with one). The camera swoops down over the runner.
        SetRule(20);
        j.Click(UiFlowData.GameOver, "Retry");
        j.Until(() => j.State == GameState.BadEnding, 30, "the fall");
        Assert.Contains(PlayerEvent.Falling, j.PlayerEvents);
        j.Until(() => j.Refs.Camera.Transform.EulerAngles.X > 80f || j.State == GameState.Over, 4, "the swoop");
        Assert.InRange(j.Refs.Camera.Transform.EulerAngles.X, 80f, 95f);
        j.Shot("fall", "SCORE");
        j.Until(() => j.State == GameState.Over, 8, "the end of the fall");
        WaitForGameOver(j);

        // Retry 2: into an obstacle (rule 25: a wall). No interstitial after the first over.
        SetRule(25);
        j.PlayerEvents.Clear();
        j.Click(UiFlowData.GameOver, "Retry");
        j.Until(() => j.PlayerEvents.Contains(PlayerEvent.WallDie), 30, "the crash");
        j.Frames(6);
        j.Shot("crash", "SCORE");
        j.Until(() => j.State == GameState.Over, 5, "game over after the crash");
        Assert.False(j.Refs.AdService.IsShowing);
        WaitForGameOver(j);

        // Retries 3 and 4: ordinary deaths.
        for (int retry = 3; retry <= 4; retry++)
        {
            j.Click(UiFlowData.GameOver, "Retry");
            j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 6, $"retry {retry}");
            j.Until(() => j.State == GameState.Over, 120, $"the death after retry {retry}");
            WaitForGameOver(j);
        }

        // Retry 5: the rewarded card first; the play waits for it.
        j.Click(UiFlowData.GameOver, "Retry");
        Assert.Equal(GameState.WaitingAds, j.State);
        j.Frames(30);
        j.Shot("rewarded", "THANKS FOR PLAYING!", "Ad ends in");
        Assert.Equal(GameState.WaitingAds, j.State);
        SkipAd(j, "SKIP");
        j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 6, "the play after the rewarded card");
        j.Until(() => j.State == GameState.Over, 120, "the last death");
        WaitForGameOver(j);
        Assert.Equal(6, j.Refs.GameControl.RetryCount);

        // Back to the title; the leaderboard lists the runs of this session.
        j.Click(UiFlowData.GameOver, "Title");
        j.WaitForTitle();
        j.Click(UiFlowData.Title, "Leaderboard");
        j.Until(() => j.Refs.GamesService.IsLeaderboardOpen, 3, "the leaderboard");
        j.Frames(30);
        // The board holds whole numbers, truncated.
        var best = ((long)j.Refs.LevelScore.hiScore).ToString("000000");
        j.Shot("leaderboard", "LEADERBOARD", "CLOSE", best);
        j.Click(j.Refs.GamesService.CloseButton);
        j.Until(() => !j.Refs.GamesService.IsLeaderboardOpen, 2, "the leaderboard to close");
        j.Frames(20);

        // Sound off, then on: the setting, the mute and the button's picture follow.
        var volume = ui.VolumeButton;
        var icon = ui.VolumeButtonImage;
        var at = UIElement.CanvasToWindow(icon.CanvasPosition, WindowJourney.Width, WindowJourney.Height);
        int vx = (int)at.X, vy = (int)at.Y, vs = (int)(icon.CanvasSize.X * UIElement.CanvasScale(WindowJourney.Width, WindowJourney.Height));
        j.Click(volume);
        j.Frames(10);
        var off = j.Shot("sound-off", "SOUND");
        Assert.True(j.Refs.Audio.IsMuted);
        Assert.Contains(off.Images, i => i == ui.VolumeButtonImage && i.Sprite == ui.VolumeOffSprite);
        Assert.False(Prefs.Load(Parameters.KEY_VOLUME, true));
        j.Click(volume);
        j.Frames(10);
        var on = j.Shot("sound-on", "SOUND");
        Assert.False(j.Refs.Audio.IsMuted);
        Assert.Contains(on.Images, i => i == ui.VolumeButtonImage && i.Sprite == ui.VolumeOnSprite);
        Assert.True(Prefs.Load(Parameters.KEY_VOLUME, false));
        Assert.True(ShotCheck.Changed(off.Image, on.Image, vx, vy, vs, vs) is var changed && changed > 0.02f, $"the sound icon looks the same off and on ({changed:P1} of it changed)");

        // A course clear and the all clear (a short clear distance, so the opening straights suffice).
        j.Refs.ClearJudge.clearDistance = 12f;
        j.Click(UiFlowData.Title, "Play");
        // A play started from the title runs under the next sky colour.
        j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 6, "the play from the title");
        j.Seconds(0.4);
        var sky2 = j.Shot("sky-2", "SCORE");
        Assert.NotEqual(firstSky, j.Scene.SkyMaterial!.GetColor("_Tint"));
        Assert.True(ShotCheck.Changed(play.Image, sky2.Image, 0, 240, WindowJourney.Width, 160) > 0.5f, "the two skies look alike");
        j.Until(() => j.UiEvents.Contains("GameClear"), 12, "the clear");
        j.Frames(4);
        j.Shot("clear", "CLEAR!", "SCORE");
        for (int i = 2; i <= GameSettings.AllClearCourses; i++)
            j.Until(() => j.UiEvents.Count(e => e == "GameClear") == i, 15, $"clear {i}");
        j.Until(() => ui.IsOpen(UiFlowData.AllClear), 2, "the all-clear view");
        j.Seconds(1.2);
        Assert.True(j.Refs.ClearEffect.IsPlaying);
        var confetti = j.Scene.AllComponents.OfType<ParticleSystem>().Where(p => p.ScreenSpace && p.IsActiveAndEnabled).Sum(p => p.Particles.Count);
        Assert.True(confetti > 20, $"only {confetti} confetti flakes in the air");
        j.Shot("allclear-confetti", "ALL CLEAR!", "TITLE");
        j.Click(UiFlowData.AllClear, "Title");
        j.WaitForTitle();
        Assert.Equal(GameState.Title, j.State);

        CopyToDocs();
    }

    static void Landed(WindowJourney j) => j.Until(() => j.RunnerState == "StateRun", 3, "the landing");

    static void SetRule(int rule)
    {
        MapRule._currentRule = rule;
        MapRule._currentIndex = 0;
    }

    static void SkipAd(WindowJourney j, string caption)
    {
        var skip = j.Refs.AdService.SkipButton;
        Assert.NotNull(skip);
        Assert.Equal(caption, skip.Caption);
        j.Until(() => skip.IsActiveAndEnabled && skip.Interactable, 5, "the ad's " + caption);
        j.Click(skip);
        j.Until(() => !j.Refs.AdService.IsShowing, 2, "the ad to close");
    }

    static void WaitForGameOver(WindowJourney j)
    {
        j.Until(() => j.Refs.Ui.IsOpen(UiFlowData.GameOver) && !j.Refs.AdService.IsShowing && j.Refs.Ui.Button(UiFlowData.GameOver, "Retry")!.Interactable, 10, "game over");
        j.Frames(40);
    }

    static void CopyToDocs()
    {
        var docs = Environment.GetEnvironmentVariable("VORLANE_DOCS_SHOTS");
        if (string.IsNullOrEmpty(docs)) return;
        Directory.CreateDirectory(docs);
        foreach (var file in Directory.GetFiles(ShotDir, "*.png"))
            File.Copy(file, Path.Combine(docs, Path.GetFileName(file)), true);
    }
}
