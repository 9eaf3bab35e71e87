/*
 * Shortens the courses so that a runner given no input clears them one after another, then takes
 * KEEP RUNNING and follows the play through the later courses. ToAllClear and StartOf bring the
 * harness to a known point, and progress is read from the growing list of UI events, the course
 * number and the clock's rate. The main test then puts the clear distance out of reach to force a
 * death, and retries to check that course, speed and map weighting start over. The last test lets
 * the bot make the same choice by itself.
 */
using System.Globalization;
using vorlane;

namespace Vorlane.Game.Tests.Game;

/// <summary>
/// KEEP RUNNING on the all-clear view: the play goes on into course 6, 7, ... with its score, a CLEAR! and a bonus at
/// each course, each course a little faster, and ends only by a death (Game Over with the whole play's score).
/// </summary>
public class KeepRunningTests
{
    static GameHarness Short() => new(configure: r => r.ClearJudge.clearDistance = 12f);

    /// <summary>
    /// Six digits padded with zeros, as the result label shows them: a whole score of 57 gives
    /// "000057".
    /// </summary>
    static string Shown(float v) => ScoreNumber.Whole(v).ToString("000000", CultureInfo.InvariantCulture);

    static void ToAllClear(GameHarness g)
    {
        g.StartPlay();
        for (int i = 1; i <= GameSettings.AllClearCourses; i++)
        {
            Assert.Equal(1f, g.Scene.Clock.Rate);
            Assert.Equal(LevelScore.CourseCaption(i), g.Refs.Ui.CourseLabel.Text);
            // UiEvents keeps the whole play's events, so the clear of course i is the i-th
            // "GameClear".
            g.Until(() => g.UiEvents.Count(e => e == "GameClear") == i, 12, $"clear {i}");
            // No course starts by itself after the last clear; the play waits for a choice on the
            // all-clear view.
            if (i < GameSettings.AllClearCourses) StartOf(g, i + 1);
        }
        g.Until(() => g.Refs.Ui.IsOpen(UiFlowData.AllClear), 1, "the all-clear view");
        g.Frames(80); // its pop-in: the buttons come last
    }

    /// <summary>
    /// The course number alone is not enough: the state and IsStarted make sure the course is
    /// running, not merely announced.
    /// </summary>
    static void StartOf(GameHarness g, int course) =>
        g.Until(() => g.Refs.LevelScore.course == course && g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 8, $"course {course}");

    // Pressed while the last clear's shatter still runs (the next course not yet due), or after it has ended.
    [Theory]
    [InlineData(false, 0.0)]
    [InlineData(true, 3.0)]
    public void KeepRunning_GoesOnIntoFasterCourses_WithTheScore_AClearAtEach_AndEndsOnlyByADeath(bool byEnter, double wait)
    {
        using var g = Short();
        ToAllClear(g);
        g.Seconds(wait);
        // Keeps the two cases apart: the state is not yet Clear with no wait, and is Clear after 3
        // s.
        Assert.Equal(GameState.Clear == g.State, wait > 0);
        float allClearScore = g.Refs.LevelScore.score;
        if (byEnter)
        {
            // The view's main button.
            g.Scene.Input.QueueKey("Enter");
            g.Frames(2);
        }
        else g.Click(UiFlowData.AllClear, "KeepRunning");
        Assert.False(g.Refs.Ui.IsOpen(UiFlowData.AllClear));
        Assert.True(g.Refs.Ui.IsOpen(UiFlowData.Hud));
        g.Frames(3);
        Assert.False(g.Refs.ClearEffect.IsPlaying);

        float rateBefore = 1f;
        // 6 and 7, and the 8 further down, follow from five courses to the all clear; they must
        // change with GameSettings.AllClearCourses.
        for (int course = 6; course <= 7; course++)
        {
            StartOf(g, course);
            g.Frames(2);
            Assert.Equal(course, g.Refs.LevelScore.course);
            Assert.Equal(LevelScore.CourseCaption(course), g.Refs.Ui.CourseLabel.Text);
            Assert.Equal(CourseRamp.Rate(course), g.Scene.Clock.Rate);
            Assert.True(g.Scene.Clock.Rate > rateBefore, $"course {course} runs at {g.Scene.Clock.Rate}");
            rateBefore = g.Scene.Clock.Rate;
            Assert.True(g.Refs.LevelScore.score >= allClearScore, "the play's score went back");
            // Counted afresh for each course, because the clears before the all clear are still in
            // the list.
            int clears = g.UiEvents.Count(e => e == "GameClear");
            float before = g.Refs.LevelScore.score;
            g.Until(() => g.UiEvents.Count(e => e == "GameClear") == clears + 1, 12, $"the clear of course {course}");
            Assert.Equal("CLEAR!", g.Refs.Ui.ReadyLabel.Text);
            // At least 30, not exactly, since the distance run up to the clear adds to the score
            // as well.
            Assert.True(g.Refs.LevelScore.score >= before + 30f, "no bonus at the clear");
            // About 1.5 s, longer than the 1 s the all-clear view was given to open the first
            // time.
            g.Frames(90);
            Assert.False(g.Refs.Ui.IsOpen(UiFlowData.AllClear), "the all-clear view came again");
        }

        StartOf(g, 8);
        // No clear can come any more, so the run can end only by a death.
        g.Refs.ClearJudge.clearDistance = 1e6f;
        g.Until(() => g.State == GameState.Over, 120, "the runner to die");
        // The speed is back to normal at the death itself, before the Game Over view opens.
        Assert.Equal(1f, g.Scene.Clock.Rate);
        g.Until(() => g.Refs.Ui.IsOpen(UiFlowData.GameOver), 3, "game over");
        var ls = g.Refs.LevelScore;
        // The clears of courses 6 and 7 account for at least 60 of these 90 points; the rest has
        // to be earned on top of that.
        Assert.True(ls.score > allClearScore + 3 * 30f, $"score {ls.score}, {allClearScore} at the all clear");
        Assert.Equal(Shown(ls.score), g.Refs.Ui.ResultLabel.Text);
        Assert.Equal(ls.score, ls.hiScore);

        g.Until(() => !g.Refs.AdService.IsShowing && g.Refs.Ui.Button(UiFlowData.GameOver, "Retry")!.Interactable, 20, "retry");
        g.Frames(40);
        g.Click(UiFlowData.GameOver, "Retry");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 6, "the retry");
        Assert.Equal(1, ls.course);
        Assert.Equal(1f, g.Scene.Clock.Rate);
        // TightWeight is static, so a value raised by the later courses would otherwise carry over
        // into the next play.
        Assert.Equal(CourseRamp.BaseWeight, MapRule.TightWeight);
    }

    [Fact]
    public void TheBot_TakesKeepRunning()
    {
        using var g = new GameHarness(autoplay: true, configure: r => r.ClearJudge.clearDistance = 12f);
        // Two past the all clear means the bot pressed on and also cleared a course after it.
        g.Until(() => g.Refs.LevelScore.course == GameSettings.AllClearCourses + 2, 200, "the bot past the all clear");
        Assert.Contains("GameKeepRunning", g.UiEvents);
        Assert.DoesNotContain("BackTitle", g.UiEvents);
    }
}
