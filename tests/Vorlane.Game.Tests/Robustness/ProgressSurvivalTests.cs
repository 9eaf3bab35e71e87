using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// The player's progress on the real game: every new best is on disk the moment it is made, so a crash (no quit,
/// no pause, the scene simply gone) loses none; damaged files start the game with what could be read.
/// </summary>
public sealed class ProgressSurvivalTests
{
    [Fact]
    public void EveryNewBest_IsOnDiskAtOnce_AndACrashAfterItLosesNothing()
    {
        GameTestReset.All();
        var dir = GameTestReset.DataDir;
        var path = Prefs.Store.FilePath;
        float best;
        int bests = 0;
        var run = new SoakRun(3, dir);
        {
            float seen = run.Refs.LevelScore.hiScore;
            run.Play(15 * 60, eachFrame: r =>
            {
                float hi = r.Refs.LevelScore.hiScore;
                if (hi == seen) return;
                seen = hi;
                bests++;
                // Read as the next launch would, in the very frame the best was beaten.
                Assert.Equal(hi, new KeyValueStore(path).Load(Parameters.KEY_HISCORE, 0f));
            });
            best = run.Refs.LevelScore.hiScore;
            // The crash: no quit, no pause, no destruction; the scene is dropped as it stands.
        }
        Assert.True(bests >= 2, $"only {bests} new bests in 15 minutes");

        Signals.Hub.ClearAllListeners();
        MapRule.ResetToStart();
        using var next = new SoakRun(4, dir);
        Assert.Equal(best, next.Refs.LevelScore.hiScore);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// A window that opens without the focus pauses before the first frame, and a pause saves the progress; so does a
    /// quit. Neither may write what the game has not read yet.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void APauseOrQuitBeforeTheFirstFrame_KeepsTheFinishedTutorialAndTheClearedLevel(string what)
    {
        // The options are made after the harness's fresh data folder and before the scene: the saved progress.
        using var g = new GameHarness(tutorialDone: true, options: o =>
        {
            Prefs.Save(Parameters.KEY_CLEAREDLEVEL, 4);
            return o;
        });
        var path = Prefs.Store.FilePath;
        g.Loop.Run(() =>
        {
            if (what == "pause") g.Scene.Pause(true);
            else g.Scene.Quit();
        });
        var onDisk = new KeyValueStore(path);
        Assert.True(onDisk.Load(Parameters.KEY_TUTORIAL, false), $"a {what} before the first frame undid the tutorial");
        Assert.Equal(4, onDisk.Load(Parameters.KEY_CLEAREDLEVEL, 1));
        if (what == "quit") return;

        g.Loop.Run(() => g.Scene.Pause(false));
        g.WaitForTitle();
        Assert.True(g.Refs.Tutorial.IsClear);
        g.Click("Title", "Play");
        g.Until(() => g.State == GameState.Playing && g.Refs.GameControl.IsStarted, 6, "the play");
    }

    [Fact]
    public void DamagedFiles_StartTheGameWithWhatCouldBeRead_AndTheNextSavesAreWhole()
    {
        GameTestReset.All();
        var dir = GameTestReset.DataDir;
        // The best is unreadable, the tutorial flag is good; the leaderboard is cut off inside its second entry.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"key_hiscore": "lots", "key_tutorial": true, "key_volume": true}""");
        File.WriteAllText(Path.Combine(dir, "leaderboard.json"),
            """{"version":1,"boards":{"vorlane_best_distance":[{"name":"Ann","score":40,"date":"2025-01-02T03:04:05"},{"name":"Bo""");
        using var log = new LogCapture(level: 4);
        using var run = new SoakRun(5, dir);
        run.Play(5 * 60);

        Assert.Equal(0, run.Exceptions);
        Assert.True(run.Refs.Tutorial.IsClear, "the good tutorial flag was lost");
        Assert.True(run.Stats.Plays >= 1);
        Assert.True(run.Refs.LevelScore.hiScore > 0);
        Assert.Contains(log.Errors, e => e.Contains("prefs.json") && e.Contains("\"key_hiscore\" holds \"lots\""));
        Assert.Contains(log.Errors, e => e.Contains("leaderboard.json") && e.Contains("kept the 1 entries"));
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json.bad-1")));
        Assert.True(File.Exists(Path.Combine(dir, "leaderboard.json.bad-1")));

        var prefs = new KeyValueStore(Path.Combine(dir, "prefs.json"));
        Assert.Null(prefs.LoadError);
        Assert.Equal(run.Refs.LevelScore.hiScore, prefs.Load(Parameters.KEY_HISCORE, 0f));
        Assert.True(prefs.Load(Parameters.KEY_TUTORIAL, false));
        var board = new LocalLeaderboard(Path.Combine(dir, "leaderboard.json"));
        board.Load();
        Assert.Contains(board.Entries(GameSettings.LeaderboardId), e => e.Name == "Ann" && e.Score == 40);
    }
}
