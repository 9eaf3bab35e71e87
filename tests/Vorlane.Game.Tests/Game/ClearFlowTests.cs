/*
 * Drives real courses to their end with the clear distance cut to 12, and checks what a clear sets
 * off. Each test gets its own harness from Short, starts a play and polls with Until for the next
 * event or state, so the assertions after a wait read the game as it stood when that moment came.
 * One test follows a single clear through the pause into the next course; the other repeats clears
 * up to the fifth, which opens the AllClear panel instead.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

public class ClearFlowTests
{
    /// <summary>A short clear distance, so the opening straight (no obstacles) is enough to finish a course.</summary>
    static GameHarness Short() => new(configure: r => r.ClearJudge.clearDistance = 12f);

    [Fact]
    public void ReachingTheClearDistance_ShattersTheNextPieceTouched_AddsTheBonus_AndLaysTheNextCourse()
    {
        using var g = Short();
        g.StartPlay();
        g.Until(() => g.UiEvents.Contains("GameClear"), 5, "the clear");
        Assert.Contains("vorlane.BlockModel : Block Explode", g.Log.Info);
        Assert.Equal("CLEAR!", g.Refs.Ui.ReadyLabel.Text);
        Assert.Equal("StatePause", g.Runner!.StateProcessor.State.Value.GetStateName());
        float distance = g.Runner.LocationCounter;
        // The counter may run up to 0.3 ahead of the distance in the score: at a counter of 12.1,
        // scores from 41.8 to 42.11 pass.
        Assert.InRange(g.Refs.LevelScore.score, distance + 29.7f, distance + 30.01f); // the clear bonus on the last distance counted
        Assert.Contains("oneshot SE Break", string.Join("|", g.Audio.Calls).Replace("AudioClips/", ""));
        double clearedAt = g.Now;
        g.Until(() => g.State == GameState.Clear, 4, "the next course");
        Assert.InRange(g.Now - clearedAt, 2.95, 3.1);
        // A fresh opening straight: 20 roads from the start, the runner on the first.
        var queue = g.Refs.MapGenerator.blockMQueue;
        Assert.Equal(20, queue.Count);
        Assert.All(queue, b => Assert.Equal(CourseContent.RoadS, b.Size.Z));
        Assert.Equal(1 + CourseContent.RoadS / 2, g.Runner!.Transform.LocalPosition.Z, 3);
        Assert.Contains("oneshot SE Clear", string.Join("|", g.Audio.Calls).Replace("AudioClips/", ""));
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 4, "the next course's start");
        g.Seconds(1);
        Assert.Equal("StateRun", g.Runner!.StateProcessor.State.Value.GetStateName());
    }

    [Fact]
    public void TheFifthClear_OpensAllClear_WithConfettiAndItsCamera_AndNothingRunsBehindIt()
    {
        using var g = Short();
        g.StartPlay();
        // UiEvents keeps its earlier entries, so pass 3 waits until the list holds three GameClear
        // events.
        for (int i = 1; i <= 5; i++)
            g.Until(() => g.UiEvents.Count(e => e == "GameClear") == i, 12, $"clear {i}");
        g.Frames(2);
        Assert.True(g.Refs.Ui.IsOpen("AllClear"));
        Assert.Contains("GameAllClearShow", g.UiEvents);
        Assert.True(g.Refs.ClearEffect.IsPlaying);
        Assert.Contains("oneshot SE AllClear", string.Join("|", g.Audio.Calls).Replace("AudioClips/", ""));
        Assert.InRange(g.Refs.Camera.Transform.LocalPosition.Z, -(g.Refs.Camera.FarClip - 10) - 0.5f, -(g.Refs.Camera.FarClip - 10) + 0.5f);
        // Longer than the three seconds or so after which an ordinary clear lays a course, so a
        // run going on behind the panel would have time to show.
        g.Seconds(8);
        Assert.Equal(GameState.Clear, g.State);
        Assert.DoesNotContain("GameOver", g.UiEvents);
        g.Click("AllClear", "Title");
        Assert.Equal(GameState.Title, g.State);
        g.Frames(3);
        Assert.False(g.Refs.ClearEffect.IsPlaying);
    }
}
