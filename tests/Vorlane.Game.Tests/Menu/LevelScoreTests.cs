/*
 * Tests the score, best score and level rules of LevelScore in a small TestWorld, without the
 * whole game. The constructor resets the shared game state and then listens for score events, so
 * each test begins with empty records. Stored values have to be saved before NewScore, because
 * LevelScore loads them when it is created. Results are read from its fields, from the labels
 * after a frame has run, and from the file through a new KeyValueStore.
 */
using vorlane;
using vorlane.engine;
using Vorlane.Game.Tests.Core;
using Vorlane.Game.Tests.Services;

namespace Vorlane.Game.Tests.Menu;

public class LevelScoreTests
{
    readonly List<ScoreEvent> scoreEvents = new();

    public LevelScoreTests()
    {
        // The reset comes before the listener is added, so that it cannot remove the listener or
        // leave its own events in the list.
        GameTestReset.All();
        Signals.Get<ScoreStateEvent>().AddListener(scoreEvents.Add);
    }

    /// <summary>
    /// Builds the label objects first and hands them over in the initializer, so they are in place
    /// when the component joins the world. Without a board there is no GooglePlayUtil to report a
    /// best score to.
    /// </summary>
    static LevelScore NewScore(TestWorld world, GooglePlayUtil? board = null)
    {
        SceneObject LabelObject(string name)
        {
            var o = world.Scene.CreateObject(name);
            o.AddComponent<Label>();
            return o;
        }
        return world.Add(new LevelScore
        {
            scoreTextObject = LabelObject("Score"),
            hiScoreTextObject = LabelObject("Best"),
            resultTextObject = LabelObject("Result"),
            resultTextObject2 = world.Scene.CreateObject("Result2"), // no label: skipped
            googlePlayUtil = board,
        }, "LevelScore");
    }

    /// <summary>
    /// Opens the file afresh, so the value read is the one on disk and not one held in memory by
    /// Prefs.
    /// </summary>
    static KeyValueStore StoreOnDisk() => new(Prefs.Store.FilePath);

    [Fact]
    public void FirstRun_StartsAtLevel1_Best0_AndShows000000_OnTheFirstFrame()
    {
        // The log is opened before the component is created, because the two loading lines are
        // written during its creation.
        using var log = new LogCapture(level: 2);
        using var world = new TestWorld();
        var ls = NewScore(world);
        Assert.Equal((1, 1, 0f, 0f), (ls.level, ls.clearedLevel, ls.score, ls.hiScore));
        // Creation alone writes no text; the zeros appear with the first frame.
        Assert.Equal("", ls.scoreText!.Text);
        Assert.Null(ls.resultText2);
        world.Frames(1);
        Assert.Equal(("000000", "000000"), (ls.scoreText.Text, ls.hiScoreText!.Text));
        Assert.Equal(new[] { "vorlane.LevelScoreBase : Loaded Level 1", "vorlane.LevelScoreBase : Loaded HiScore 0" }, log.Info);
    }

    [Fact]
    public void Labels_AreRewrittenOncePerFrame_WithTheLastValue_RoundedDown_InTheSixDigitFormat()
    {
        // Seven digits on purpose: the format pads short numbers to six digits but does not cut
        // longer ones.
        Prefs.Save(Parameters.KEY_HISCORE, 1234567f);
        using var world = new TestWorld();
        var ls = NewScore(world);
        // Two updates before one frame: only the last reaches the label, and 123.6 is shown as
        // 000123.
        ls.UpdateScore(10f);
        ls.UpdateScore(123.6f);
        world.Frames(1);
        Assert.Equal(("000123", "1234567"), (ls.scoreText!.Text, ls.hiScoreText!.Text));

        // Unlike the score labels, the result label is written at once, without a frame.
        ls.UpdateResultText();
        Assert.Equal("000123", ls.resultText!.Text);

        // The score goes back to zero immediately, but its label keeps the old text until the next
        // frame; the best score is left alone.
        ls.Reset();
        Assert.Equal("000123", ls.scoreText.Text);
        world.Frames(1);
        Assert.Equal("000000", ls.scoreText.Text);
        Assert.Equal(1234567f, ls.hiScore);
    }

    /// <summary>
    /// A level-up needs a new whole part that is a multiple of 200. 199.4 to 200.0 enters 200,
    /// while 200.0 to 200.9 stays on it. 399.9 to 401.2 jumps over 400 and gives none. -0.3 to 0.1
    /// counts because rounding down goes from -1 to 0.
    /// </summary>
    [Theory]
    [InlineData(199.4f, 200.0f, 1)]
    [InlineData(200.0f, 200.9f, 0)]
    [InlineData(399.9f, 401.2f, 0)]
    [InlineData(-0.3f, 0.1f, 1)]
    [InlineData(599.99f, 600f, 1)]
    [InlineData(650f, 590f, 0)]
    public void UpdateScore_LevelsUp_WhenEnteringAWholeMultipleOf200(float from, float to, int levelups)
    {
        using var world = new TestWorld();
        var ls = NewScore(world);
        ls.UpdateScore(from);
        // Reaching the start value can itself level up, as with 200.0 from zero, so those events
        // are dropped before the step under test.
        scoreEvents.Clear();
        ls.UpdateScore(to);
        Assert.Equal(levelups, scoreEvents.Count(e => e == ScoreEvent.Levelup));
        // Also rules out score events of other kinds.
        Assert.Equal(scoreEvents.Count, levelups);
    }

    [Fact]
    public void AddScore_NeverLevelsUp_StaysInThePlaysScore_AndTheLevelUpFollowsThatScore()
    {
        using var world = new TestWorld();
        var ls = NewScore(world);
        ls.UpdateScore(160f);
        scoreEvents.Clear();
        ls.AddScore(30f);
        Assert.Equal(190f, ls.score);
        Assert.Empty(scoreEvents);

        // Stores 190 as the best. The update to 161 + 30 = 191 below must leave it at 190, since
        // UpdateScore alone does not touch the best score.
        ls.UpdateHiScore();
        // The bonus stays: the score is the distance plus the play's bonuses; the distance stays apart.
        ls.UpdateScore(161f);
        Assert.Equal((191f, 161f, 30f, 190f), (ls.score, ls.distance, ls.bonus, ls.hiScore));
        Assert.Equal(190f, StoreOnDisk().Load(Parameters.KEY_HISCORE, -1f));
        // 199.5 -> 200.25 by the score (the distance only goes 169.5 -> 170.25): one level-up.
        ls.UpdateScore(169.5f);
        Assert.Empty(scoreEvents);
        ls.UpdateScore(170.25f);
        Assert.Equal(new[] { ScoreEvent.Levelup }, scoreEvents);

        ls.UpdateResultText();
        Assert.Equal("000200", ls.resultText!.Text);
        ls.Reset();
        Assert.Equal((0f, 0f, 0f), (ls.score, ls.distance, ls.bonus));
        // With the bonus cleared by Reset the score is 5; a bonus left over would make it 35.
        ls.UpdateScore(5f);
        Assert.Equal(5f, ls.score);
    }

    [Fact]
    public void BestScore_IsStoredAtOnce_AndReported_OnlyWhenBeaten()
    {
        using var world = new TestWorld();
        var games = new RecordingGamesService();
        var gp = world.Add(new GooglePlayUtil { games = games });
        // A static flag that marks the player as signed in, so that reports go through to the
        // recording service.
        GooglePlayUtil.isAuthed = true;
        var ls = NewScore(world, gp);

        ls.UpdateScore(1234.9f);
        ls.UpdateHiScore();
        Assert.Equal(1234.9f, StoreOnDisk().Load(Parameters.KEY_HISCORE, -1f)); // on disk the moment it is beaten
        ls.UpdateHiScore(); // equal: neither saved nor reported
        ls.UpdateScore(1234.91f);
        ls.UpdateHiScore();

        // Reports are whole numbers with the fraction cut off. 1234.9 and 1234.91 are two
        // different best scores, so both are sent, each as 1234.
        Assert.Equal(new long[] { 1234, 1234 }, games.Reports);
        Assert.Equal(1234.91f, ls.hiScore);
        Assert.Equal(1234.91f, StoreOnDisk().Load(Parameters.KEY_HISCORE, -1f));
    }

    [Fact]
    public void Save_WritesTheLargerLevel_AndDestructionSaves()
    {
        Prefs.Save(Parameters.KEY_CLEAREDLEVEL, 5);
        using var world = new TestWorld();
        var ls = NewScore(world);
        // Both levels start at the stored 5; going down moves the current level only.
        ls.AddLevel(-2);
        Assert.Equal((3, 5), (ls.level, ls.clearedLevel));
        // The stored value is overwritten so that a 5 on disk can only have come from Save; the
        // same is done again before the destruction.
        Prefs.Save(Parameters.KEY_CLEAREDLEVEL, 0);
        ls.Save();
        Assert.Equal(5, StoreOnDisk().Load(Parameters.KEY_CLEAREDLEVEL, -1));

        Prefs.Save(Parameters.KEY_CLEAREDLEVEL, 0);
        ls.SceneObject.Destroy();
        Assert.Equal(5, StoreOnDisk().Load(Parameters.KEY_CLEAREDLEVEL, -1));
    }

    // Start level (= cleared level) from the store, an optional first step, then the step under test.
    [Theory]
    [InlineData(5, 0, "AddLevel", 1, 6, 6)]
    [InlineData(3, 0, "AddLevel", -10, 1, 3)]
    [InlineData(5, 0, "AddLevelWithLimited", 1, 5, 5)]
    [InlineData(5, 0, "AddLevelWithLimited", -1, 5, 5)]
    [InlineData(5, -3, "AddLevelWithLimited", 1, 3, 5)]
    [InlineData(5, -3, "AddLevelWithLimited", 5, 7, 7)]
    public void LevelRules(int stored, int first, string op, int step, int level, int cleared)
    {
        // AddLevel stops at 1 (3 - 10 gives 1) and raises the cleared level when it passes it.
        // AddLevelWithLimited does nothing while the level equals the cleared level, in either
        // direction. Below it the whole step is taken, even past the limit: 2 + 5 gives 7, and the
        // cleared level follows.
        Prefs.Save(Parameters.KEY_CLEAREDLEVEL, stored);
        using var world = new TestWorld();
        var ls = NewScore(world);
        if (first != 0) ls.AddLevel(first);
        if (op == "AddLevel") ls.AddLevel(step);
        else ls.AddLevelWithLimited(step);
        Assert.Equal((level, cleared), (ls.level, ls.clearedLevel));
    }
}
