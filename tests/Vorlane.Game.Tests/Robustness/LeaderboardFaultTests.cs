/*
 * Drives LocalLeaderboard over damaged files and paths it cannot read or write, and checks that it
 * logs a single error and keeps the scores it has. xUnit builds a new instance for every test
 * case, so the constructor's reset and file path are fresh each time. A test prepares the bad file
 * or folder first and opens a LogCapture before Load, so that errors from Load and from later Save
 * calls are counted together. Scores flattens a board into a string, which checks the order of the
 * entries along with their values.
 */
using vorlane;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>leaderboard.json damaged, unreachable or in a folder that refuses writes: one error, no crash, nothing good lost.</summary>
public sealed class LeaderboardFaultTests
{
    const string Board = "vorlane_best_distance";
    readonly string path;

    public LeaderboardFaultTests()
    {
        GameTestReset.All();
        path = Path.Combine(GameTestReset.DataDir, "leaderboard.json");
    }

    /// <summary>
    /// The name goes into the JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    static string Entry(string name, long score) => $"{{\"name\":\"{name}\",\"score\":{score},\"date\":\"2025-01-02T03:04:05\"}}";

    static string Scores(LocalLeaderboard b) => string.Join(' ', b.Entries(Board).Select(e => e.Score));

    [Fact]
    public void ATruncatedFile_KeepsTheEntriesBeforeTheCut_SetsTheOriginalAside_AndRewritesAWholeFile()
    {
        var whole = $"{{\"version\":1,\"boards\":{{\"{Board}\":[{Entry("Ann", 50)},{Entry("Bob", 70)},{Entry("Cy", 90)}]}}}}";
        // The cut falls five characters after the start of Cy, just past the opening quote of its
        // "score" key: the third entry has a name but no score, while Ann and Bob are complete.
        var cut = whole[..(whole.IndexOf("Cy", StringComparison.Ordinal) + 5)];
        File.WriteAllText(path, cut);
        using var log = new LogCapture(level: 4);
        var board = new LocalLeaderboard(path);
        board.Load();
        // The file lists 50 before 70; the board gives the highest score first.
        Assert.Equal("70 50", Scores(board));
        var error = Assert.Single(log.Errors);
        Assert.Contains(path, error);
        Assert.Contains("kept the 2 entries", error);
        Assert.Equal(cut, File.ReadAllText(path + ".bad-1"));
        var again = new LocalLeaderboard(path);
        again.Load();
        Assert.Equal("70 50", Scores(again));
    }

    /// <summary>
    /// Three ways to have no boards: no text, JSON that stops after a key, and valid JSON without
    /// "boards". The last one parses, yet still counts as damage and is set aside.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"boards\":")]
    [InlineData("{\"version\":1}")]
    public void AnEmptyOrBrokenFile_StartsEmpty_WithOneErrorNamingIt(string content)
    {
        File.WriteAllText(path, content);
        using var log = new LogCapture(level: 4);
        var board = new LocalLeaderboard(path);
        board.Load();
        Assert.Empty(board.Entries(Board));
        Assert.Contains(path, Assert.Single(log.Errors));
        Assert.True(File.Exists(path + ".bad-1"));
    }

    [Fact]
    public void AFileThatCannotBeOpened_StartsEmpty_WithOneError()
    {
        // A link to itself cannot be resolved, so opening it fails although the name exists. Save
        // must still succeed at this same path afterwards.
        File.CreateSymbolicLink(path, path);
        using var log = new LogCapture(level: 4);
        var board = new LocalLeaderboard(path);
        board.Load();
        Assert.Empty(board.Entries(Board));
        Assert.Contains(path, Assert.Single(log.Errors));
        Assert.True(board.Add(Board, new LeaderboardEntry("Ann", 5, new DateTime(2025, 1, 1))));
        Assert.True(board.Save());
    }

    [Fact]
    public void AFolderOfThePathThatIsAFile_GivesOneError_AndSavesFailQuietly()
    {
        var blocker = Path.Combine(GameTestReset.DataDir, "data");
        File.WriteAllText(blocker, "x");
        var inside = Path.Combine(blocker, "leaderboard.json");
        using var log = new LogCapture(level: 4);
        var board = new LocalLeaderboard(inside);
        board.Load();
        Assert.True(board.Add(Board, new LeaderboardEntry("Ann", 5, new DateTime(2025, 1, 1))));
        Assert.False(board.Save());
        // A repeated failure must add no line: the single error below covers Load and both saves.
        Assert.False(board.Save());
        var error = Assert.Single(log.Errors);
        Assert.Contains(inside, error);
        Assert.Contains(blocker + " is a file", error);
        Assert.Equal("5", Scores(board));
    }

    [ReadOnlyFolderFact]
    public void AReadOnlyFolder_KeepsTheScoresInMemory_AndTheFileWhole_WithOneError()
    {
        var whole = $"{{\"version\":1,\"boards\":{{\"{Board}\":[{Entry("Ann", 50)}]}}}}";
        File.WriteAllText(path, whole);
        Assert.True(ReadOnlyFolders.Lock(GameTestReset.DataDir), "the folder could be made read-only when the test was found, not now");
        try
        {
            using var log = new LogCapture(level: 4);
            var board = new LocalLeaderboard(path);
            board.Load();
            Assert.True(board.Add(Board, new LeaderboardEntry("Bob", 60, new DateTime(2025, 1, 1))));
            Assert.False(board.Save());
            Assert.True(board.Add(Board, new LeaderboardEntry("Cy", 70, new DateTime(2025, 1, 1))));
            Assert.False(board.Save());
            Assert.Contains(path, Assert.Single(log.Errors));
            Assert.Equal("70 60 50", Scores(board));
            Assert.Equal(whole, File.ReadAllText(path));
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the shared data folder would stay
            // read-only for whatever uses it next.
            ReadOnlyFolders.Unlock(GameTestReset.DataDir);
        }
    }
}
