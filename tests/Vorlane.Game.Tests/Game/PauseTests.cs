using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>Pausing a play on the real scene: game time stands still, and the play goes on exactly as it would have.</summary>
public class PauseTests
{
    const double Frame = GameHarness.Frame;

    static void Key(GameHarness g, string name, int frames = 1)
    {
        g.Scene.Input.QueueKey(name);
        g.Frames(frames);
    }

    /// <summary>Frames from Enter on the pause view until game time moves again.</summary>
    static readonly int CountdownFrames = (int)Math.Ceiling(PauseControl.CountdownFrom * PauseControl.CountdownStep / Frame) + 2;

    [Fact]
    public void Escape_StopsGameTime_ThePlayWaitsUnderThePauseView_EnterCountsDownThenItGoesOn()
    {
        using var g = new GameHarness();
        g.StartPlay();
        g.Seconds(1);
        var runner = g.Runner!;
        float tweened = 0f;
        g.Loop.Run(() => g.Scene.Tweens.Float(() => 0f, v => tweened = v, 1f, 10f));
        g.Frames(1);
        Key(g, "Escape");
        Assert.True(g.Refs.Pause.IsPaused);
        Assert.True(g.Refs.Ui.IsOpen(UiFlowData.Pause));
        Assert.Contains("pause", g.Audio.Calls);
        long steps = g.Steps;
        double time = g.Now;
        var z = runner.Transform.Position.Z;
        float atPause = tweened;

        // A tap while paused (off the pause view's buttons) does nothing, then or later.
        g.PlayerEvents.Clear();
        g.Scene.Input.QueuePress(new Vector2(540, 300));
        g.Frames(3);
        g.Scene.Input.QueueRelease(new Vector2(540, 300));
        g.Frames(60);
        Assert.Equal(steps, g.Steps);
        Assert.Equal(time, g.Now);
        Assert.Equal(z, runner.Transform.Position.Z);
        Assert.Equal(atPause, tweened); // game tweens stand still
        Assert.Equal(GameState.Playing, g.State);
        Assert.False(g.Refs.Ui.ReadyText.ActiveInHierarchy); // the centre message does not show through

        Key(g, "Enter");
        Assert.False(g.Refs.Ui.IsOpen(UiFlowData.Pause));
        Assert.True(g.Refs.Ui.IsOpen(UiFlowData.Countdown));
        Assert.Equal("3", g.Refs.Ui.CountdownLabel.Text);
        g.Frames(CountdownFrames - 4);
        Assert.Equal(steps, g.Steps); // the runner waits out the countdown
        Assert.Equal("1", g.Refs.Ui.CountdownLabel.Text);
        g.Frames(4);
        Assert.False(g.Refs.Pause.IsPaused);
        Assert.Contains("resume", g.Audio.Calls);
        g.Frames(30);
        Assert.True(g.Steps > steps);
        Assert.True(runner.Transform.Position.Z > z);
        Assert.True(tweened > atPause);
        Assert.DoesNotContain(g.PlayerEvents, p => p.e == PlayerEvent.Jumping);
    }

    [Fact]
    public void FocusLoss_PausesDuringReady_AndTheStartDelayWaitsForIt()
    {
        using var g = new GameHarness();
        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.Refs.Ui.ReadyLabel.Text == "READY", 2, "READY");
        Key(g, "Pause"); // what the window queues when it loses the focus
        Assert.True(g.Refs.Pause.IsPaused);
        g.Frames(300); // longer than the 2.5 s start delay
        Assert.NotEqual(GameState.Playing, g.State);
        Key(g, "Enter", CountdownFrames);
        g.Until(() => g.State == GameState.Playing, 3, "GO after the pause");
    }

    [Fact]
    public void AfterARetry_ReadyPauses_ButNotWhileTheCrashIsSeen()
    {
        using var g = new GameHarness();
        g.StartPlay();
        g.Until(() => g.State == GameState.Over, 120, "the runner to die");
        Key(g, "Escape"); // the crash before the Game Over view: Escape pauses nothing
        Assert.False(g.Refs.Pause.IsPaused);
        Assert.False(g.Refs.Ui.Button(UiFlowData.Hud, "Pause")!.SceneObject.ActiveSelf);
        g.Until(() => g.Refs.AdService.IsShowing, 3, "the interstitial");
        g.Until(() => !g.Refs.AdService.IsShowing, 20, "the interstitial's end");
        g.Frames(40);
        g.Click(UiFlowData.GameOver, "Retry");
        g.Until(() => g.Refs.Ui.ReadyLabel.Text == "READY" && g.Refs.Ui.IsOpen(UiFlowData.Hud), 3, "READY");
        Assert.Equal(GameState.Over, g.State); // READY after a retry is still Over
        Key(g, "Escape");
        Assert.True(g.Refs.Pause.IsPaused);
    }

    [Fact]
    public void TitleFromThePause_GoesBackToTheTitle_WithTimeRunningAgain()
    {
        using var g = new GameHarness();
        g.StartPlay();
        g.Seconds(1);
        g.Loop.Run(() => g.Refs.Ui.Button(UiFlowData.Hud, "Pause")!.Click());
        Assert.True(g.Refs.Pause.IsPaused);
        g.Frames(20);
        g.Click(UiFlowData.Pause, "Title");
        Assert.False(g.Refs.Pause.IsPaused);
        Assert.Equal(GameState.Title, g.State);
        Assert.Contains("BackTitle", g.UiEvents);
        g.WaitForTitle();
    }

    [Fact]
    public void NoPause_OnGameOver_OrForTheAttractModeBot()
    {
        using (var g = new GameHarness())
        {
            g.StartPlay();
            g.Until(() => g.State == GameState.Over, 120, "the runner to die");
            Key(g, "Pause");
            Assert.False(g.Refs.Pause.IsPaused);
        }
        using (var bot = new GameHarness(autoplay: true))
        {
            bot.Until(() => bot.State == GameState.Playing, 20, "the bot's play");
            bot.Seconds(1);
            Key(bot, "Pause");
            Key(bot, "Escape");
            Assert.False(bot.Refs.Pause.IsPaused);
        }
    }

    [Fact]
    public void SpaceOnGameOver_NeverLeavesIt_WhateverLiesUnderTheMouse()
    {
        using var g = new GameHarness();
        g.StartPlay();
        g.Until(() => g.State == GameState.Over, 120, "the runner to die");
        var retry = g.Refs.Ui.Button(UiFlowData.GameOver, "Retry")!;
        var onRetry = retry.CanvasPosition + retry.Size / 2;
        g.Scene.Input.MovePointer(onRetry);
        // Space and Up mashed from the crash on, the mouse resting on RETRY.
        for (int i = 0; i < 40; i++)
        {
            string key = i % 2 == 0 ? "Space" : "Up";
            g.Scene.Input.QueuePress(onRetry, key);
            g.Frames(2);
            g.Scene.Input.QueueRelease(onRetry, key);
            g.Frames(3);
        }
        Assert.True(g.Refs.Ui.IsOpen(UiFlowData.GameOver));
        Assert.DoesNotContain("GameReStarted", g.UiEvents);
        Assert.Equal(0, retry.ClickCount);
        g.Until(() => !g.Refs.AdService.IsShowing, 20, "the interstitial");
        g.Frames(10);
        g.Click(UiFlowData.GameOver, "Retry"); // the mouse itself still works
        Assert.Contains("GameReStarted", g.UiEvents);
    }

    /// <summary>
    /// The bot plays a session; its input, as the input recorder saw it, is played again without the bot, once as
    /// it was and once with a pause (Escape, a while, Enter and the countdown) in the middle of a play. Every
    /// recorded event goes in at the frame of game time it had, so both replays must end alike.
    /// </summary>
    [Fact]
    public void TheSameReplay_WithAndWithoutAPause_ReachesTheSameScore()
    {
        const int seed = 5;
        const int length = 60 * 45;
        var events = new List<(long frame, InputState.Event e)>();
        var playing = new HashSet<long>();
        using (var bot = new GameHarness(seed: seed, autoplay: true))
        {
            bot.Scene.Input.Applied = e => events.Add((bot.Scene.Clock.Frames, e));
            for (int i = 0; i < length; i++)
            {
                bot.Frames(1);
                if (bot.State == GameState.Playing && bot.Refs.Ui.OpenScreen == UiFlowData.Hud) playing.Add(bot.Scene.Clock.Frames);
            }
        }
        // Pause in a play, at a frame with no input near it.
        long pauseAt = playing.Where(f => f > 600).First(f => !events.Any(x => Math.Abs(x.frame - f) <= 2));

        var plain = Replay(seed, events, length, pauseAt: -1);
        var paused = Replay(seed, events, length, pauseAt);
        Assert.True(paused.pausedFrames > CountdownFrames, "the replay paused");
        Assert.True(plain.steps > 0 && plain.score > 10f, $"the replay played ({plain.score})");
        Assert.Equal(plain, paused with { pausedFrames = 0 });
    }

    sealed record Outcome(float score, float best, long steps, float z, string events, int pausedFrames);

    static Outcome Replay(int seed, List<(long frame, InputState.Event e)> events, int length, long pauseAt)
    {
        using var g = new GameHarness(seed: seed);
        int next = 0, pausedFrames = 0;
        long gameFrame = 0;
        while (gameFrame < length)
        {
            var input = g.Scene.Input;
            if (!g.Scene.Clock.Paused)
            {
                gameFrame++;
                for (; next < events.Count && events[next].frame == gameFrame; next++)
                {
                    var e = events[next].e;
                    if (e.Kind == InputState.Kind.Down) input.QueuePress(e.Position, e.Key);
                    else if (e.Kind == InputState.Kind.Up) input.QueueRelease(e.Position, e.Key);
                    else input.QueueKey(e.Key);
                }
                if (gameFrame == pauseAt) input.QueueKey("Escape");
            }
            else if (++pausedFrames == 45) input.QueueKey("Enter");
            g.Frames(1);
            if (gameFrame == pauseAt && pausedFrames == 0) Assert.True(g.Refs.Pause.IsPaused);
        }
        return new Outcome(g.Refs.LevelScore.score, g.Refs.LevelScore.hiScore, g.Steps, g.Runner?.Transform.Position.Z ?? 0f,
            string.Join(",", g.UiEvents), pausedFrames);
    }
}
