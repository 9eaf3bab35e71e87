/*
 * Drives whole plays through GameHarness: each test builds its own harness, starts a play by title
 * clicks or StartPlay, feeds in presses and releases, and moves time on by frames or seconds. The
 * runner's reactions are read back from PlayerEvents, whose entries pair an event with the physics
 * step it came at. The input tests filter that list to Jumping, Sliding and SlidingEnd, so that
 * other events such as Jumpped do not disturb the order they check. All but the last of them also
 * clear it just before the input under test.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>Whole-game scenarios: the real scene, runner, course and physics on the headless backend.</summary>
public class PlayFlowTests
{
    [Fact]
    public void Start_ShowsReady_ThenGoAfter2500ms_AndTheRunnerRuns()
    {
        using var g = new GameHarness();
        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.Log.Has("vorlane.GameControl : MapCreated"), 1, "the course");
        Assert.Equal("READY", g.Refs.Ui.ReadyLabel.Text);
        // The clock is read once READY is up, so the time spent on the title and on building the
        // course stays out of the measured wait.
        double readyAt = g.Now;
        Assert.Equal(GameState.Title, g.State);
        g.Until(() => g.State == GameState.Playing, 3, "GO");
        // A few frames of slack around 2500 ms; at 60 frames per second 0.05 s is three frames.
        Assert.InRange(g.Now - readyAt, 2.45, 2.6);
        Assert.Equal("GO!!", g.Refs.Ui.ReadyLabel.Text);
        g.Seconds(2);
        Assert.Contains("vorlane.GameControl : start first frame", g.Log.Info);
        Assert.Equal("StateRun", g.Runner!.StateProcessor.State.Value.GetStateName());
        Assert.InRange(g.Runner.LocationCounter, 10, 17);
        // The calls are joined into one string and the clip folder is cut out, so the match holds
        // with or without that folder in the logged name.
        Assert.Contains("play BGM BGM_Play loop", string.Join("|", g.Audio.Calls).Replace("play BGM AudioClips/", "play BGM "));
    }

    [Fact]
    public void Tap_BecomesJumpingAtTheNextStep_AndSlidingEndAtTheOneAfter()
    {
        using var g = new GameHarness();
        g.StartPlay();
        g.Seconds(1);
        g.PlayerEvents.Clear();
        g.Press();
        g.Frames(1); // the press is read in this frame's update
        // Taken after the frame that reads the press, so the step that must carry the jump is
        // pressedAt + 1.
        long pressedAt = g.Steps;
        g.Release();
        g.Frames(3);
        var actions = g.PlayerEvents.Where(p => p.e is PlayerEvent.Jumping or PlayerEvent.Sliding or PlayerEvent.SlidingEnd).ToList();
        Assert.Equal(PlayerEvent.Jumping, actions[0].e);
        Assert.Equal(pressedAt + 1, actions[0].step);
        Assert.Equal(PlayerEvent.SlidingEnd, actions[1].e);
        // Exactly two: a press this short ends before sliding begins, so no Sliding may stand
        // between the jump and the end.
        Assert.Equal(2, actions.Count);
        Assert.Contains(g.PlayerEvents, p => p.e == PlayerEvent.Jumpped);
        Assert.Contains("oneshot SE Jump", string.Join("|", g.Audio.Calls).Replace("AudioClips/", ""));
    }

    [Fact]
    public void TouchStartAndEndBetweenTwoSteps_GiveOnlySlidingEnd()
    {
        using var g = new GameHarness();
        g.StartPlay();
        g.Seconds(1);
        g.PlayerEvents.Clear();
        // The controller's own rule: an end that comes before the next step clears the press.
        g.Loop.Run(() =>
        {
            // Start and end are dispatched back to back in one callback with no frame between
            // them. They go straight to the signals, not through the input queue that Press uses,
            // so this shows the controller's rule alone.
            Signals.Get<TouchStartEvent>().Dispatch(null, Vector3.Zero);
            Signals.Get<TouchEndEvent>().Dispatch(Vector3.Zero);
        });
        g.Frames(10);
        var actions = g.PlayerEvents.Where(p => p.e is PlayerEvent.Jumping or PlayerEvent.Sliding or PlayerEvent.SlidingEnd).Select(p => p.e);
        Assert.Equal(new[] { PlayerEvent.SlidingEnd }, actions);
    }

    [Theory]
    [InlineData(0.005)] // press and release both between two physics steps
    [InlineData(1 / 60.0)] // a release in the next frame, which may run no step
    [InlineData(1 / 144.0)]
    public void TapShorterThanOneStep_ThroughTheInput_StillJumps(double frame)
    {
        // Each phase of the frame against the physics steps gets one tap; every tap reaches the runner as a jump.
        for (int phase = 0; phase < 6; phase++)
        {
            // A new harness for each phase keeps the lead-in of 1 + phase frames as the only
            // difference: with 0.005 s frames the press comes 5 to 30 ms after the start.
            using var g = new GameHarness();
            g.StartPlay();
            g.Frames(1 + phase, frame);
            g.PlayerEvents.Clear();
            g.Press();
            g.Frames(1, frame);
            g.Release();
            // Leaves time for later steps to deliver both events; at 0.005 s a frame this is 40
            // frames.
            g.Seconds(0.2, frame);
            var actions = g.PlayerEvents.Where(p => p.e is PlayerEvent.Jumping or PlayerEvent.Sliding or PlayerEvent.SlidingEnd).Select(p => p.e);
            // The jump must survive here, unlike in the test that dispatches the touch signals
            // directly, where the same quick end leaves only SlidingEnd.
            Assert.Equal(new[] { PlayerEvent.Jumping, PlayerEvent.SlidingEnd }, actions);
        }
    }

    [Fact]
    public void LongPress_GivesJumping_ThenSlidingEveryStep_ThenSlidingEnd()
    {
        using var g = new GameHarness();
        g.StartPlay();
        g.Seconds(1);
        g.PlayerEvents.Clear();
        g.Press();
        g.Seconds(0.5);
        g.Release();
        g.Frames(3);
        var actions = g.PlayerEvents.Where(p => p.e is PlayerEvent.Jumping or PlayerEvent.Sliding or PlayerEvent.SlidingEnd).ToList();
        Assert.Equal(PlayerEvent.Jumping, actions[0].e);
        Assert.Equal(PlayerEvent.SlidingEnd, actions[^1].e);
        var slides = actions.Skip(1).SkipLast(1).ToList();
        Assert.All(slides, a => Assert.Equal(PlayerEvent.Sliding, a.e));
        // The press lasts 0.5 s, so about 0.3 s is left for sliding; 12 to 16 slides in that time
        // means one every 0.019 to 0.025 s.
        Assert.InRange(slides.Count, 12, 16); // from 0.2 s after the press to the release, one per step
        // No step number may appear twice, or a step would have given more than one Sliding.
        Assert.Equal(slides.Count, slides.Select(s => s.step).Distinct().Count());
    }

    [Fact]
    public void TouchesOutsidePlay_SetOnlyTheTouchEnd_SoTheFirstStepOfThePlayIsSlidingEnd()
    {
        using var g = new GameHarness();
        g.WaitForTitle();
        // A tap on empty title space (no button there).
        g.Scene.Input.QueuePress(new System.Numerics.Vector2(540, 1100));
        g.Frames(2);
        g.Scene.Input.QueueRelease(new System.Numerics.Vector2(540, 1100));
        g.Frames(2);
        g.Click("Title", "Play");
        // Waits for IsStarted as well as Playing, so the three frames that follow belong to a play
        // that has really begun.
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 5, "the play");
        g.Frames(3);
        // The list is not cleared in this test, so an action sent during the title would also
        // break the single-entry check.
        var actions = g.PlayerEvents.Where(p => p.e is PlayerEvent.Jumping or PlayerEvent.Sliding or PlayerEvent.SlidingEnd).Select(p => p.e).ToList();
        Assert.Equal(PlayerEvent.SlidingEnd, Assert.Single(actions));
    }
}
