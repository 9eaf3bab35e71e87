using System.Globalization;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// One player's session in one real window (raylib opens one window per process reliably): the title, the first
/// play with its tutorial, ordinary play, a fall into a hole and a crash into an obstacle, game over with its ads,
/// five retries (the fifth brings the rewarded card), back to the title, the leaderboard, sound off and on, and a
/// run to the all clear. Every view is photographed and checked. Each step is a test of its own, run in order on
/// the same window; a step first gets the game to the view it starts from, so one failure does not hide the views
/// after it. The pictures stay in the test output (bin/.../window-journey); VORLANE_DOCS_SHOTS names a folder to
/// copy them to (docs/screenshots).
/// </summary>
[TestCaseOrderer(StepOrderer.Name, StepOrderer.Assembly)]
public sealed class WindowJourneyTests(JourneyFixture session) : IClassFixture<JourneyFixture>
{
    [DisplayFact]
    public void Step01_TheTitle_ShowsTheLogoAndItsButtons() => session.Step(j =>
    {
        j.WaitForTitle();
        j.Shot("title", "VORLANE", "PLAY", "RANKING", "SOUND", "RATE", "BEST");
    });

    [DisplayFact]
    public void Step02_TheFirstPlay_IsTheTutorial_CompletedByTheFinger() => session.Step(j =>
    {
        ToTitle(j);
        var ui = j.Refs.Ui;
        j.Click(UiFlowData.Title, "Play");
        j.Until(() => ui.ReadyLabel.Text == "READY", 2, "READY");
        j.Frames(20);
        j.Shot("ready", "READY", "SCORE");
        j.Until(() => j.State == GameState.Tutorial && ui.IsOpen(UiFlowData.Tutorial), 6, "the tutorial");
        j.Frames(30);
        j.Shot("tutorial", "Jump with", "HOW TO");
        PlayTheTutorial(j);
        Assert.True(j.Refs.Tutorial.IsClear);
    });

    [DisplayFact]
    public void Step03_OrdinaryPlay_ShowsTheHudOverTheCourse() => session.Step(j =>
    {
        ToPlay(j);
        var ui = j.Refs.Ui;
        j.Seconds(1.5);
        var play = j.Shot("play", "SCORE", "BEST");
        Assert.NotEqual("000000", ui.ScoreLabel.Text);
        play.Find(ui.ScoreLabel.Text);
        session.FirstPlay = play;
        session.FirstSky = j.Scene.SkyMaterial!.GetColor("_Tint");
        File.Copy(play.Path, Path.Combine(JourneyFixture.ShotDir, "sky-1.png"), true);
    });

    [DisplayFact]
    public void Step04_TheFirstDeath_BringsTheInterstitial_ThenGameOver() => session.Step(j =>
    {
        // The run ends (no input: an obstacle or a hole always comes); the first game over brings the interstitial.
        ToPlay(j);
        j.Until(() => j.State == GameState.Over, 120, "the first death");
        j.Until(() => j.Refs.AdService.IsShowing, 3, "the interstitial");
        j.Frames(20);
        j.Shot("interstitial", "VORLANE", "AD", "Ad ends in");
        SkipAd(j, "CLOSE");
        WaitForGameOver(j);
        j.Shot("gameover", "GAME OVER", "SCORE", "DISTANCE", "BEST", "RETRY", "TITLE", j.Refs.Ui.ResultLabel.Text);
    });

    [DisplayFact]
    public void Step05_ARetryIntoAHole_SwoopsTheCameraDown() => session.Step(j =>
    {
        // Retry 1: into a hole (rule 20 starts with one). The camera swoops down over the runner.
        ToGameOver(j);
        SetRule(20);
        j.PlayerEvents.Clear();
        j.Click(UiFlowData.GameOver, "Retry");
        j.Until(() => j.State == GameState.BadEnding, 30, "the fall");
        Assert.Contains(PlayerEvent.Falling, j.PlayerEvents);
        j.Until(() => j.Refs.Camera.Transform.EulerAngles.X > 80f || j.State == GameState.Over, 4, "the swoop");
        Assert.InRange(j.Refs.Camera.Transform.EulerAngles.X, 80f, 95f);
        j.Shot("fall", "SCORE");
        j.Until(() => j.State == GameState.Over, 8, "the end of the fall");
        WaitForGameOver(j);
    });

    [DisplayFact]
    public void Step06_ARetryIntoAnObstacle_CrashesAndBringsNoAd() => session.Step(j =>
    {
        // Retry 2: into an obstacle (rule 25: a wall). No interstitial after the first over.
        ToGameOver(j);
        SetRule(25);
        j.PlayerEvents.Clear();
        j.Click(UiFlowData.GameOver, "Retry");
        j.Until(() => j.PlayerEvents.Contains(PlayerEvent.WallDie), 30, "the crash");
        j.Frames(6);
        j.Shot("crash", "SCORE");
        j.Until(() => j.State == GameState.Over, 5, "game over after the crash");
        Assert.False(j.Refs.AdService.IsShowing);
        WaitForGameOver(j);
    });

    [DisplayFact]
    public void Step07_TheFifthRetry_BringsTheRewardedCardFirst() => session.Step(j =>
    {
        // Retries 3 and 4: ordinary deaths.
        ToGameOver(j);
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
    });

    [DisplayFact]
    public void Step08_TheLeaderboard_ListsTheBestOfTheSession() => session.Step(j =>
    {
        // Back to the title; the leaderboard lists the runs of this session.
        ToTitle(j);
        j.Click(UiFlowData.Title, "Leaderboard");
        j.Until(() => j.Refs.GamesService.IsLeaderboardOpen, 3, "the leaderboard");
        j.Frames(30);
        // The board holds whole numbers, truncated.
        var best = ((long)j.Refs.LevelScore.hiScore).ToString("000000", CultureInfo.InvariantCulture);
        j.Shot("leaderboard", "LEADERBOARD", "CLOSE", best);
        j.Click(j.Refs.GamesService.CloseButton);
        j.Until(() => !j.Refs.GamesService.IsLeaderboardOpen, 2, "the leaderboard to close");
        j.Frames(20);
    });

    [DisplayFact]
    public void Step09_SoundOffAndOn_TheSettingTheMuteAndTheIconFollow() => session.Step(j =>
    {
        ToTitle(j);
        var ui = j.Refs.Ui;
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
    });

    [DisplayFact]
    public void Step10_FiveClears_OpenTheAllClearViewWithConfetti() => session.Step(j =>
    {
        // A course clear and the all clear (a short clear distance, so the opening straights suffice).
        ToTitle(j);
        Assert.True(session.FirstPlay != null && session.FirstSky != null, "the sky check needs the first play's picture (step 3)");
        j.Refs.ClearJudge.clearDistance = 12f;
        j.Click(UiFlowData.Title, "Play");
        // A play started from the title runs under the next sky colour.
        j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 6, "the play from the title");
        j.Seconds(0.4);
        var sky2 = j.Shot("sky-2", "SCORE");
        Assert.NotEqual(session.FirstSky, j.Scene.SkyMaterial!.GetColor("_Tint"));
        Assert.True(ShotCheck.Changed(session.FirstPlay.Image, sky2.Image, 0, 240, WindowJourney.Width, 160) > 0.5f, "the two skies look alike");
        j.Until(() => j.UiEvents.Contains("GameClear"), 12, "the clear");
        j.Frames(4);
        j.Shot("clear", "CLEAR!", "SCORE");
        for (int i = 2; i <= GameSettings.AllClearCourses; i++)
            j.Until(() => j.UiEvents.Count(e => e == "GameClear") == i, 15, $"clear {i}");
        j.Until(() => j.Refs.Ui.IsOpen(UiFlowData.AllClear), 2, "the all-clear view");
        j.Seconds(1.2);
        Assert.True(j.Refs.ClearEffect.IsPlaying);
        var confetti = j.Scene.AllComponents.OfType<ParticleSystem>().Where(p => p.ScreenSpace && p.IsActiveAndEnabled).Sum(p => p.Particles.Count);
        Assert.True(confetti > 20, $"only {confetti} confetti flakes in the air");
        j.Shot("allclear-confetti", "ALL CLEAR!", "KEEP RUNNING", "TITLE");
        // KEEP RUNNING: the play goes on into course 6, its course number on the HUD.
        j.Click(UiFlowData.AllClear, "KeepRunning");
        j.Until(() => j.Refs.LevelScore.course == GameSettings.AllClearCourses + 1 && j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 8, "course 6");
        j.Refs.ClearJudge.clearDistance = 1e6f;
        Assert.Equal(CourseRamp.Rate(GameSettings.AllClearCourses + 1), j.Scene.Clock.Rate);
        j.Seconds(0.6);
        j.Shot("course-6", LevelScore.CourseCaption(GameSettings.AllClearCourses + 1), "SCORE");
        ToTitle(j);
        Assert.Equal(GameState.Title, j.State);

        CopyToDocs();
    });

    /// <summary>From the running tutorial: the three lessons by the finger, until ordinary play begins.</summary>
    static void PlayTheTutorial(WindowJourney j)
    {
        var ui = j.Refs.Ui;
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
    }

    // Where a step starts. After the step before passed these find the game already there and do nothing.

    /// <summary>The title, from wherever the game is: ads closed, a run waited out, game over or all clear left.</summary>
    static void ToTitle(WindowJourney j)
    {
        var ui = j.Refs.Ui;
        double end = j.Now + 180;
        while (!ui.IsOpen(UiFlowData.Title) || j.Refs.GamesService.IsLeaderboardOpen || j.Refs.AdService.IsShowing)
        {
            if (j.Now > end) throw new Xunit.Sdk.XunitException($"could not get back to the title (state {j.State})");
            if (j.Refs.AdService.SkipButton is { } skip && j.Refs.AdService.IsShowing && skip.IsActiveAndEnabled && skip.Interactable) j.Click(skip);
            else if (j.Refs.GamesService.IsLeaderboardOpen) j.Click(j.Refs.GamesService.CloseButton);
            else if (ui.IsOpen(UiFlowData.GameOver) && ui.Button(UiFlowData.GameOver, "Title")!.Interactable) j.Click(UiFlowData.GameOver, "Title");
            else if (ui.IsOpen(UiFlowData.AllClear) && ui.Button(UiFlowData.AllClear, "Title")!.Interactable) j.Click(UiFlowData.AllClear, "Title");
            else if (j.State == GameState.Tutorial) FinishTheTutorial(j);
            else j.Frames(10);
        }
        j.WaitForTitle();
    }

    /// <summary>An ordinary play under way: from the title, with the tutorial played first if it is not done.</summary>
    static void ToPlay(WindowJourney j)
    {
        if (j.State == GameState.Playing && j.Refs.GameControl.IsStarted) return;
        ToTitle(j);
        j.Click(UiFlowData.Title, "Play");
        j.Until(() => j.State == GameState.Tutorial || (j.State == GameState.Playing && j.Refs.GameControl.IsStarted), 6, "a play");
        if (j.State == GameState.Tutorial) FinishTheTutorial(j);
    }

    /// <summary>A tutorial left at any lesson: each lesson's action until ordinary play begins (it waits for the finger).</summary>
    static void FinishTheTutorial(WindowJourney j)
    {
        double end = j.Now + 60;
        while (j.State == GameState.Tutorial)
        {
            if (j.Now > end) throw new Xunit.Sdk.XunitException($"could not finish the tutorial (lesson {j.Refs.Tutorial.Step})");
            if (j.RunnerState != "StateRun") { j.Frames(5); continue; }
            switch (j.Refs.Tutorial.Step)
            {
                case 0: j.Tap(); break;
                case 1: j.Tap(); j.Frames(4); j.Tap(); break;
                case 2: j.Press(); j.Seconds(0.6); j.Release(); break;
            }
            j.Seconds(1);
        }
        j.Until(() => j.State == GameState.Playing && !j.Refs.Ui.IsOpen(UiFlowData.Tutorial), 4, "ordinary play");
    }

    /// <summary>The game-over view, ready for a retry: after the death of a play.</summary>
    static void ToGameOver(WindowJourney j)
    {
        if (GameOverReady(j)) return;
        if (j.State != GameState.Over) ToPlay(j);
        j.Until(() => j.State == GameState.Over, 120, "a death");
        if (j.Refs.AdService.IsShowing) SkipAd(j, j.Refs.AdService.SkipButton!.Caption);
        WaitForGameOver(j);
    }

    static bool GameOverReady(WindowJourney j) =>
        j.Refs.Ui.IsOpen(UiFlowData.GameOver) && !j.Refs.AdService.IsShowing && j.Refs.Ui.Button(UiFlowData.GameOver, "Retry")!.Interactable;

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
        j.Until(() => GameOverReady(j), 10, "game over");
        j.Frames(40);
    }

    static void CopyToDocs()
    {
        var docs = Environment.GetEnvironmentVariable("VORLANE_DOCS_SHOTS");
        if (string.IsNullOrEmpty(docs)) return;
        Directory.CreateDirectory(docs);
        foreach (var file in Directory.GetFiles(JourneyFixture.ShotDir, "*.png"))
            File.Copy(file, Path.Combine(docs, Path.GetFileName(file)), true);
    }
}
