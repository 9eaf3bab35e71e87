using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// The moments the player must be able to read, photographed in a real window: the keyboard focus on the title,
/// the pause view with the play frozen under it, and a crash before the Game Over view covers it. The pictures stay
/// in the test output (bin/.../feel); VORLANE_DOCS_SHOTS names a folder to copy them to (docs/screenshots).
/// </summary>
public sealed class FeelScreenshotTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "feel");

    static void Key(WindowJourney j, string name, int frames = 1)
    {
        j.Scene.Input.QueueKey(name);
        j.Frames(frames);
    }

    [DisplayFact]
    public void FocusPauseAndCrash_AreSeenInTheWindow()
    {
        using var j = new WindowJourney(ShotDir, tutorialDone: true);
        var ui = j.Refs.Ui;

        // The keyboard focus: Tab from the default button to RANKING, drawn with a ring.
        j.WaitForTitle();
        Key(j, "Tab");
        Key(j, "Tab", 10);
        Assert.Same(ui.Button(UiFlowData.Title, "Leaderboard"), ui.Focused);
        var focus = j.Shot("title-focus", "PLAY", "RANKING");
        var lb = ui.Button(UiFlowData.Title, "Leaderboard")!;
        var at = UIElement.CanvasToWindow(lb.CanvasPosition, WindowJourney.Width, WindowJourney.Height);
        // Just outside the button's left edge, the ring's gold.
        var ring = focus.Image[(int)at.X - 3, (int)(at.Y + lb.CanvasSize.Y * 0.5f * UIElement.CanvasScale(WindowJourney.Width, WindowJourney.Height))];
        Assert.True(ring.R > 0.8f && ring.G > 0.6f && ring.B < 0.45f, $"no focus ring: {ring}");
        Key(j, "Escape", 2); // the focus goes with the quit dialog
        Assert.True(ui.IsOpen(UiFlowData.Quit));
        Key(j, "Escape", 20);

        // The pause view over a frozen play.
        SetRule(25); // a wall after the opening straight
        Key(j, "Enter");
        j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 6, "the play");
        j.Seconds(1.5);
        Key(j, "Escape", 30);
        Assert.True(j.Refs.Pause.IsPaused);
        j.Shot("pause", "PAUSED", "RESUME", "TITLE", "SCORE");
        Key(j, "Enter", 20);
        j.Shot("pause-countdown", "3");
        j.Until(() => !j.Refs.Pause.IsPaused, 3, "the countdown");

        // The crash: the runner hits the wall; the Game Over view waits until it has been seen.
        j.Until(() => j.PlayerEvents.Contains(PlayerEvent.WallDie), 30, "the crash");
        j.Until(() => j.State == GameState.Over, 5, "the death");
        j.Seconds(0.45);
        Assert.False(ui.IsOpen(UiFlowData.GameOver));
        var crash = j.Shot("crash-before-gameover", "SCORE");
        Assert.DoesNotContain(crash.Texts, t => t.Text is "GAME OVER" or "II"); // nothing covers the crash yet
        j.Until(() => ui.IsOpen(UiFlowData.GameOver), 1, "the Game Over view");

        CopyToDocs();
    }

    static void SetRule(int rule)
    {
        MapRule._currentRule = rule;
        MapRule._currentIndex = 0;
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
