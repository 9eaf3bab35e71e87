/*
 * Plays real game sessions and checks the visual feedback from outside, through its counters,
 * particles and opacities. Three tests drive a GameHarness by frames or seconds and wait on the
 * runner's state names before they press, crash or clear. The last runs two SoakRun sessions, one
 * with the feedback switched off, and compares their results. Map rules and saved data outlive a
 * single test, so a reset has to come before each session.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Presentation;

/// <summary>The little touches on top of play: a dust puff on landing, a flash on a crash, the clear bonus popping up.</summary>
public sealed class PlayFeedbackTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before every one of them.
    /// </summary>
    public PlayFeedbackTests() => GameTestReset.All();

    string StateName(GameHarness g) => g.Runner!.StateProcessor.State.Value.GetStateName();

    [Fact]
    public void ALanding_PuffsDustThatRisesAndFades_ACrashFlashesBriefly()
    {
        using var g = new GameHarness();
        g.StartPlay();
        var fx = g.Refs.Feedback;
        g.Until(() => StateName(g) == "StateRun", 3, "the runner to run");
        // Read only once the runner runs, so that a puff from the start of play cannot count as
        // the landing's.
        int before = fx.Puffs;
        g.Press();
        g.Frames(1);
        g.Release();
        g.Until(() => StateName(g) == "StateJump", 1, "the jump");
        g.Until(() => StateName(g) == "StateRun", 3, "the landing");
        g.Frames(1);
        Assert.Equal(before + 1, fx.Puffs);
        var particles = fx.Dust.Particles;
        Assert.NotEmpty(particles);
        var feet = g.Runner!.Transform.Position;
        Assert.All(particles, p => Assert.InRange(p.Position.Y, feet.Y - 0.2f, feet.Y + 0.6f));
        float y0 = particles.Average(p => p.Position.Y);
        // Six frames are 0.1 s at 60 Hz. Some dust must still be alive then, because Average
        // throws on an empty sequence.
        g.Frames(6);
        Assert.True(fx.Dust.Particles.Average(p => p.Position.Y) > y0, "the dust rises");
        g.Seconds(0.6);
        Assert.Empty(fx.Dust.Particles);

        // No input from here, and the course ahead starts with a wall across the road (rule 25): a crash.
        Assert.Equal(0f, fx.Flash.Opacity);
        MapRule._currentRule = 25;
        MapRule._currentIndex = 0;
        // Either ending stops the wait, so a run that ends some other way fails at the next line
        // instead of using up the 120 s.
        g.Until(() => g.State == GameState.Over || StateName(g) == "StateWallDead", 120, "the end of the run");
        Assert.Equal("StateWallDead", StateName(g));
        g.Frames(1);
        Assert.Equal(1, fx.Flashes);
        // One frame on, the flash may already be fading, so a range is checked rather than the
        // full strength.
        Assert.InRange(fx.Flash.Opacity, 0.3f, PlayFeedback.FlashStrength);
        g.Seconds(PlayFeedback.FlashSeconds + 0.05);
        Assert.Equal(0f, fx.Flash.Opacity);
    }

    [Fact]
    public void APress_KicksSparksInTheFrameThatReadsIt_EvenWhereTheJumpWaitsForTheNextStep()
    {
        using var g = new GameHarness();
        g.StartPlay();
        var fx = g.Refs.Feedback;
        int waited = 0;
        // Presses at every phase of the 60 Hz frames against the 50 Hz steps.
        for (int i = 0; i < 6; i++)
        {
            g.Until(() => StateName(g) == "StateRun", 3, "the runner to run");
            // Six frames last as long as five steps (0.1 s), so about one frame in six runs no
            // step. Waiting 1 to 6 frames moves the press across that pattern.
            g.Frames(1 + i);
            int kicks = fx.Kicks;
            long steps = g.Steps;
            g.Press();
            g.Frames(1);
            Assert.Equal(kicks + 1, fx.Kicks);
            Assert.Equal(g.Scene.Clock.Frames, fx.KickFrame);
            Assert.All(fx.Kick.Particles, p => Assert.True(Vector3.Distance(p.Position, g.Runner!.Transform.Position) < 0.6f, $"a spark at {p.Position}, the feet at {g.Runner.Transform.Position}"));
            Assert.NotEmpty(fx.Kick.Particles);
            // An unchanged step count means that this frame ran no physics: the sparks are already
            // out while the jump is still pending.
            if (g.Steps == steps)
            {
                waited++;
                Assert.Equal("StateRun", StateName(g)); // the jump is the next step's
            }
            g.Release();
            g.Until(() => StateName(g) == "StateJump", 1, "the jump");
        }
        // Without this the test could pass with the branch above never entered.
        Assert.True(waited > 0, "no press came in a frame without a physics step");

        // A press on a button is no kick.
        int before = fx.Kicks;
        g.Until(() => StateName(g) == "StateRun", 3, "the runner to run");
        g.Click(UiFlowData.Hud, "Pause");
        Assert.True(g.Refs.Pause.IsPaused);
        Assert.Equal(before, fx.Kicks);
    }

    [Fact]
    public void TheClearBonus_PopsUpUnderTheScore_AndGoes()
    {
        // A clear distance of 12 brings the clear within the 5 s waited for below.
        using var g = new GameHarness(configure: r => r.ClearJudge.clearDistance = 12f);
        g.StartPlay();
        var bonus = g.Refs.Feedback.Bonus;
        Assert.Equal(0f, bonus.Opacity);
        g.Until(() => g.UiEvents.Contains("GameClear"), 5, "the clear");
        g.Frames(1);
        Assert.Equal("+30", bonus.Text);
        Assert.Equal(1f, bonus.EffectiveOpacity);
        var score = g.Refs.Ui.ScoreLabel.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIElement>()!;
        // The popup must lie between 40 units before and 60 units past the far edge of the score
        // label's parent element.
        Assert.InRange(bonus.CanvasPosition.Y, score.CanvasPosition.Y + score.CanvasSize.Y - 40, score.CanvasPosition.Y + score.CanvasSize.Y + 60);
        g.Seconds(PlayFeedback.BonusSeconds + 0.1);
        Assert.Equal(0f, bonus.Opacity, 3);
    }

    [Fact]
    public void TheFeedback_ChangesNothingOfThePlay_NorOfTheLog()
    {
        (int plays, int deaths, float best, List<string> log) Session(bool feedback)
        {
            // The constructor resets only once per test, so each session resets again; otherwise
            // the second could start from what the first saved.
            GameTestReset.All();
            using var log = new LogCapture(level: 2);
            using var run = new SoakRun(5, GameTestReset.DataDir);
            // Switched off before the first frame; seed and length stay the same, so the feedback
            // is the only difference between the sessions.
            if (!feedback) run.Refs.Feedback.SceneObject.SetActive(false);
            run.Play(150);
            return (run.Stats.Plays, run.Stats.WallDeaths + run.Stats.FallDeaths, run.Refs.LevelScore.hiScore, log.All.ToList());
        }
        var with = Session(true);
        var without = Session(false);
        Assert.Equal(without.plays, with.plays);
        Assert.Equal(without.deaths, with.deaths);
        Assert.Equal(without.best, with.best);
        Assert.Equal(without.log, with.log);
        // Two empty logs would also be equal, so the session must have logged something.
        Assert.True(with.log.Count > 10);
    }
}
