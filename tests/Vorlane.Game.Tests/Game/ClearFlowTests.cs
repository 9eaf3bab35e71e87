/*
 * Plays whole games through the harness to check when a course counts as cleared and what a clear
 * does to the score, the next course and the title. A test usually shortens the clear distance,
 * starts a play, steps the game with Until, Seconds and Frames, then reads states, labels, log
 * lines and sounds. Each clear raises GameClear, and the next course follows about 3 s later,
 * except that the fifth clear opens the all-clear view. The tests that leave for the title do so
 * inside that gap.
 */
using System.Globalization;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

/// <summary>
/// The event, log and audio lists grow while a harness lives, so a test waits for an exact count,
/// takes a baseline or empties a list before it judges a later moment. The clear distance can be
/// changed in the middle of a play, and 1e6 puts a clear out of reach.
/// </summary>
public class ClearFlowTests
{
    /// <summary>A short clear distance, so the opening straight (no obstacles) is enough to finish a course.</summary>
    static GameHarness Short() => new(configure: r => r.ClearJudge.clearDistance = 12f);

    /// <summary>
    /// Follows one clear in order: the effects seen at once, the wait, then the new course. The
    /// checks before the second wait must stay there, because the next course replaces the pieces
    /// and sets the runner back to the start.
    /// </summary>
    [Fact]
    public void ReachingTheClearDistance_ShattersTheNextPieceTouched_AddsTheBonus_AndLaysTheNextCourse()
    {
        using var g = Short();
        g.StartPlay();
        g.Until(() => g.UiEvents.Contains("GameClear"), 5, "the clear");
        Assert.Contains("vorlane.BlockModel : Block Explode", g.Log.Info);
        Assert.Equal("CLEAR!", g.Refs.Ui.ReadyLabel.Text);
        // The runner is paused by the clear, so the counter read next is the distance at which the
        // course ended.
        Assert.Equal("StatePause", g.Runner!.StateProcessor.State.Value.GetStateName());
        float distance = g.Runner.LocationCounter;
        Assert.InRange(g.Refs.LevelScore.score, distance + 29.7f, distance + 30.01f); // the clear bonus on the last distance counted
        Assert.Contains("oneshot SE Break", string.Join("|", g.Audio.Calls).Replace("AudioClips/", ""));
        double clearedAt = g.Now;
        g.Until(() => g.State == GameState.Clear, 4, "the next course");
        Assert.InRange(g.Now - clearedAt, 2.95, 3.1);
        // A fresh opening straight: 20 roads from the start, the runner on the first.
        var queue = g.Refs.MapGenerator.blockMQueue;
        Assert.Equal(20, queue.Count);
        Assert.All(queue, b => Assert.Equal(CourseContent.RoadS, b.Size.Z));
        // The straight begins at z 1 and its pieces are placed by their middle, so with roads 2
        // long the runner stands at z 2.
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
        // GameClear events add up over the play, so waiting for exactly i of them takes the clears
        // one at a time, and a stall is reported with the number of the clear that never came.
        for (int i = 1; i <= 5; i++)
            g.Until(() => g.UiEvents.Count(e => e == "GameClear") == i, 12, $"clear {i}");
        g.Frames(2);
        Assert.True(g.Refs.Ui.IsOpen("AllClear"));
        Assert.Contains("GameAllClearShow", g.UiEvents);
        Assert.True(g.Refs.ClearEffect.IsPlaying);
        Assert.Contains("oneshot SE AllClear", string.Join("|", g.Audio.Calls).Replace("AudioClips/", ""));
        Assert.InRange(g.Refs.Camera.Transform.LocalPosition.Z, -(g.Refs.Camera.FarClip - 10) - 0.5f, -(g.Refs.Camera.FarClip - 10) + 0.5f);
        // 8 s is well past the 3 s after which an ordinary clear lays a course, so a course
        // wrongly started behind the view would show in the state or in a GameOver event.
        g.Seconds(8);
        Assert.Equal(GameState.Clear, g.State);
        Assert.DoesNotContain("GameOver", g.UiEvents);
        // The view shows the play's score: five courses and five bonuses.
        Assert.True(g.Refs.LevelScore.score > 5 * 30f, $"score {g.Refs.LevelScore.score}");
        Assert.Equal(Shown(g.Refs.LevelScore.score), g.Refs.Ui.AllClearScoreLabel.Text);
        g.Click("AllClear", "Title");
        Assert.Equal(GameState.Title, g.State);
        g.Frames(3);
        Assert.False(g.Refs.ClearEffect.IsPlaying);
    }

    /// <summary>
    /// Rounds down before padding to six digits, as the labels do: 72.9 gives 000072.
    /// </summary>
    static string Shown(float v) => ((int)MathF.Floor(v)).ToString("000000", CultureInfo.InvariantCulture);

    [Fact]
    public void APlayOfTwoClearedCourses_ScoresAllItsDistanceAndBothBonuses_LiveOnGameOverAndInTheStore_AndARetryStartsAt0()
    {
        using var g = Short();
        var cleared = new List<float>();
        // The counter covers one course only, so each course's distance is noted at its clear; the
        // sum of these notes is what the totals below are checked against.
        Signals.Get<MapStateEvent>().AddListener(e => { if (e == MapEvent.Next) cleared.Add(g.Runner!.LocationCounter); });
        g.StartPlay();
        g.Until(() => cleared.Count == 2, 30, "two clears");
        // Set only after the second clear, or that clear would not come; from here the third
        // course can end only in a death.
        g.Refs.ClearJudge.clearDistance = 1e6f;
        // Waiting for Clear first makes sure that the Playing seen by the next wait belongs to the
        // third course and not to the one just finished.
        g.Until(() => g.State == GameState.Clear, 4, "the second clear's next course");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 8, "the third course");
        g.Seconds(1);
        // Live: the HUD's score carries both courses and both bonuses.
        var ls = g.Refs.LevelScore;
        // Two bonuses of 30 make the 60, and one second at run speed 8 adds about 8, hence 7 to 9.
        Assert.InRange(ls.score, cleared.Sum() + 60f + 7f, cleared.Sum() + 60f + 9f);
        Assert.Equal(Shown(ls.score), g.Refs.Ui.ScoreLabel.Text);

        g.Until(() => g.State == GameState.Over, 120, "the runner to die");
        g.Frames(5);
        float last = g.Runner!.LocationCounter;
        float distance = cleared.Sum() + last;
        Assert.True(last > 12f, $"the third course ran only {last}");
        Assert.Equal(distance, ls.distance, 2);
        // The bonus of a clear is added on the distance the score had counted, up to a step short of the clear.
        Assert.InRange(ls.score, distance + 60f - 0.3f, distance + 60f + 0.01f);
        Assert.Equal(Shown(ls.score), g.Refs.Ui.ResultLabel.Text);
        Assert.Equal(Shown(distance), g.Refs.Ui.ResultLabel2.Text);
        // A new store opened on the same file shows that the score was written out, not just held
        // in memory.
        Assert.Equal(ls.score, new KeyValueStore(Prefs.Store.FilePath).Load(Parameters.KEY_HISCORE, 0f));
        Assert.Equal(ls.score, ls.hiScore);

        g.Until(() => !g.Refs.AdService.IsShowing && g.Refs.Ui.IsOpen("GameOver") && g.Refs.Ui.Button("GameOver", "Retry")!.Interactable, 20, "game over");
        g.Frames(40);
        g.Click("GameOver", "Retry");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 6, "the retry");
        g.Seconds(1);
        // One second of running is about 8 points; anything carried over from the last play would
        // lift the score far above 9.
        Assert.InRange(ls.score, 7f, 9f);
        Assert.Equal(ls.score, ls.distance);
    }

    /// <summary>Five clears: the all-clear view is up, the last clear's report still under way (3 s).</summary>
    static void ToAllClear(GameHarness g)
    {
        g.StartPlay();
        for (int i = 1; i <= 5; i++)
            g.Until(() => g.UiEvents.Count(e => e == "GameClear") == i, 12, $"clear {i}");
        g.Until(() => g.Refs.Ui.IsOpen("AllClear"), 1, "the all-clear view");
        // At 60 frames a second this is about 1.17 s, which leaves the caller under 2 s of the
        // report to act in.
        g.Frames(70); // its pop-in (the Title button comes last, at 1.1 s)
    }

    [Fact]
    public void TitleThenPlay_WithinTheAllClearsLastReport_LeavesTheNewPlayUntouched()
    {
        using var g = Short();
        ToAllClear(g);
        double allClearAt = g.Now;
        g.Click("AllClear", "Title");
        g.WaitForTitle();
        g.Refs.ClearJudge.clearDistance = 1e6f; // the new play is not to clear by itself
        // The five earlier courses logged the same lines and played the same sounds, so both lists
        // are emptied before Play for the counts below to cover the new play alone.
        g.Log.Clear();
        g.Audio.Calls.Clear();
        g.Click("Title", "Play");
        Assert.True(g.Now - allClearAt < 3, $"Play came {g.Now - allClearAt:0.00} s after the all clear");
        var states = new List<GameState>();
        // The condition also records the state each time it is checked, so a Clear that came and
        // went before the end would still be caught.
        g.Until(() => { states.Add(g.State); return g.Now - allClearAt > 6; }, 7, "the old report's moment to pass");
        // One course, one start, one READY → GO!!, and no clear: the old play's report was dropped with its course.
        Assert.DoesNotContain(GameState.Clear, states);
        Assert.Equal(1, g.Log.Info.Count(l => l == "vorlane.GameControl : MapCreated"));
        Assert.Equal(1, g.Log.Info.Count(l => l == "vorlane.GameControl : Delay GameStart After2"));
        Assert.DoesNotContain("vorlane.MapGenerator : ItemChanged", g.Log.Info);
        Assert.DoesNotContain(g.Audio.Calls, c => c.Contains("Clear"));
        Assert.Equal(GameState.Playing, g.State);
        Assert.Equal("StateRun", g.Runner!.CurrentState.GetStateName());
    }

    [Fact]
    public void TitleAlone_AfterTheAllClear_BuildsNothingBehindTheTitle()
    {
        using var g = Short();
        ToAllClear(g);
        g.Click("AllClear", "Title");
        // Taken as a baseline because the list holds the whole play; only a GameOver raised behind
        // the title would change the count.
        int overs = g.UiEvents.Count(e => e == "GameOver");
        g.Seconds(12);
        Assert.Equal(GameState.Title, g.State);
        Assert.True(g.Refs.Ui.IsOpen("Title"));
        Assert.Null(g.Runner);
        Assert.Empty(g.Refs.MapGenerator.blockMQueue);
        Assert.Equal(overs, g.UiEvents.Count(e => e == "GameOver"));
        Assert.False(g.Refs.AdService.IsShowing);
    }

    [Fact]
    public void ACrashIntoThePieceAfterTheClearDistance_IsADeath_NotAClear()
    {
        using var g = new GameHarness();
        g.StartPlay();
        var gen = g.Refs.MapGenerator;
        g.Loop.Run(() =>
        {
            // Roads, then a block across the road; the distance is reached on the last road, so the block is the
            // next piece touched.
            var runner = g.Runner!;
            float z = runner.Transform.LocalPosition.Z;
            gen.DeleteForward(z + 6);
            gen.BlockCreateOne(WallType.ROAD_M);
            gen.BlockCreateOne(WallType.ROAD_M);
            var block = gen.BlockCreateOne(WallType.TOLLBLOCK_S)!;
            for (int i = 0; i < 4; i++) gen.BlockCreateOne(WallType.ROAD_L);
            float nearFace = block.Transform.LocalPosition.Z - block.Size.Z / 2;
            // Turns a place on the course into a counter value by adding the way still to run.
            // With the counter at 2, the runner at z 4 and the near face at z 20, it gives 2 + (20
            // - 1.5 - 4) = 16.5, reached at z 18.5, just before the block.
            g.Refs.ClearJudge.clearDistance = runner.LocationCounter + (nearFace - 1.5f - z);
        });
        g.Until(() => g.State == GameState.Over, 10, "the runner to die on the block");
        g.Frames(10);
        Assert.Contains(g.PlayerEvents, p => p.e == PlayerEvent.WallDie);
        Assert.DoesNotContain("GameClear", g.UiEvents);
        Assert.DoesNotContain("vorlane.BlockModel : Block Explode", g.Log.Info);
        Assert.Contains("GameOver", g.UiEvents);
    }

    [Fact]
    public void TheTutorialCourse_NeverClears()
    {
        using var g = new GameHarness(tutorialDone: false, configure: r => r.ClearJudge.clearDistance = 12f);
        g.WaitForTitle();
        g.Click("Title", "Play");
        g.Until(() => g.State == GameState.Tutorial, 5, "the tutorial");
        g.Seconds(15); // idle: the tutorial course has no hazard, the runner runs on
        // 60 is five times the clear distance of 12, so the course had ample chance to clear.
        Assert.True(g.Runner!.LocationCounter > 60f);
        Assert.Equal(GameState.Tutorial, g.State);
        Assert.DoesNotContain("GameClear", g.UiEvents);
        Assert.DoesNotContain("vorlane.BlockModel : Block Explode", g.Log.Info);
    }
}
