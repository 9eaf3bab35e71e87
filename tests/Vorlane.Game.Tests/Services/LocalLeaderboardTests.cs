/*
 * Checks that LocalLeaderboard copes with damaged files, keeps a bounded and ordered list, and
 * saves it so that it can be read back. The tests write to or block one path in a fresh data
 * folder, then go through Load, Add, Save and Entries. Two outcomes are kept apart: a file that is
 * unusable as a whole is moved to a .bad-1 name and the board starts empty, while a readable file
 * loses just its invalid entries.
 */
using System.Globalization;
using System.Text;
using vorlane;

namespace Vorlane.Game.Tests.Services;

public class LocalLeaderboardTests
{
    const string Board = "vorlane_best_distance";
    readonly string path;

    public LocalLeaderboardTests()
    {
        GameTestReset.All();
        path = Path.Combine(GameTestReset.DataDir, "leaderboard.json");
    }

    /// <summary>
    /// The arguments are raw JSON, so a string must bring its own quotes. That lets a case put a
    /// wrong type in a field, such as the number 5 for the name.
    /// </summary>
    static string Entry(string name, string score, string date = "\"2025-01-02T03:04:05\"") =>
        $"{{\"name\":{name},\"score\":{score},\"date\":{date}}}";

    /// <summary>
    /// Wraps the entries in a valid document under the Board id, so that a case fails for its
    /// entries and not for its envelope.
    /// </summary>
    static string File1(params string[] entries) => $"{{\"version\":1,\"boards\":{{\"{Board}\":[{string.Join(',', entries)}]}}}}";

    // File content → scores kept (in order) → whether the file is set aside as unusable.
    public static TheoryData<string, string, string, bool> Files => new()
    {
        { "not json", "{{{", "", true },
        { "not an object", "[1,2]", "", true },
        { "nested too deep", "{\"boards\":{\"b\":[[[[[[[[[[1]]]]]]]]]]}}", "", true },
        { "too large", File1(Entry("\"Ann\"", "7")) + new string(' ', 70 * 1024), "", true },
        { "wrong types", File1(Entry("5", "\"x\"", "1"), Entry("\"Ann\"", "7")), "7", false },
        { "bad names", File1(Entry("\"Bell\\u0007\"", "1"), Entry("\"Rtl\\u202Eevil\"", "2"), Entry("\"\"", "3"),
            Entry("\" Pad\"", "4"), Entry("\"" + new string('x', 25) + "\"", "5"), Entry("\"Ann\"", "6")), "6", false },
        { "bad numbers", File1(Entry("\"A\"", "-1"), Entry("\"B\"", "1.5"), Entry("\"C\"", "1e20"),
            Entry("\"D\"", "1000000000001"), Entry("\"E\"", "12")), "12", false },
        { "bad dates", File1(Entry("\"A\"", "1", "\"yesterday\""), Entry("\"B\"", "2", "null"), Entry("\"C\"", "3")), "3", false },
        { "bad board id", "{\"boards\":{\"../evil\":[" + Entry("\"A\"", "1") + "]," + "\"" + Board + "\":[" + Entry("\"B\"", "2") + "]}}", "2", false },
        { "duplicates and more than twenty", File1(Enumerable.Range(1, 30).Select(i => Entry("\"P\"", i.ToString(CultureInfo.InvariantCulture))).Append(Entry("\"P\"", "30")).ToArray()),
            string.Join(' ', Enumerable.Range(11, 20).Reverse()), false },
    };

    /// <summary>
    /// The oversized case is valid JSON followed by 71,680 spaces, so its size alone makes it
    /// unusable. The last case offers scores 1 to 30 plus a second 30: the duplicate is dropped and
    /// the top twenty, 30 down to 11, remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void UntrustedFile_KeepsOnlyValidEntries_AndSetsAnUnusableFileAside(string because, string content, string kept, bool setAside)
    {
        Assert.NotEmpty(because);
        File.WriteAllText(path, content, new UTF8Encoding(false));
        using var log = new LogCapture(level: 4);
        var board = new LocalLeaderboard(path);
        board.Load();

        Assert.Equal(kept, string.Join(' ', board.Entries(Board).Select(e => e.Score)));
        Assert.Equal(setAside, File.Exists(path + ".bad-1"));
        // Setting aside is a move, not a copy: the original path is free afterwards.
        Assert.Equal(!setAside, File.Exists(path));
        Assert.NotEmpty(log.Errors); // every file of the table has something wrong, and says so

        // Whatever Load found, the board must still accept entries and save them.
        Assert.True(board.Add(Board, new LeaderboardEntry("Zed", 99, new DateTime(2025, 1, 1))));
        Assert.True(board.Save());
        // After a set-aside, the save must leave the moved file in place.
        Assert.True(setAside ? File.Exists(path + ".bad-1") : File.Exists(path));
    }

    [Fact]
    public void Save_IsAtomic_RoundTrips_AndLeavesNoTemporaryFile()
    {
        var board = new LocalLeaderboard(path);
        board.Add(Board, new LeaderboardEntry("Ann", 10, new DateTime(2025, 3, 4, 5, 6, 7)));
        board.Add(Board, new LeaderboardEntry("Bob", 30, new DateTime(2025, 3, 5, 5, 6, 7)));
        Assert.True(board.Save());
        // A new instance has nothing in memory, so its entries can come only from the file.
        var again = new LocalLeaderboard(path);
        again.Load();
        Assert.Equal(board.Entries(Board), again.Entries(Board));
        // The pattern would also catch a leftover temporary file with leaderboard in its name,
        // while prefs.json in the same folder does not match.
        Assert.Equal(new[] { "leaderboard.json" }, Directory.GetFiles(GameTestReset.DataDir, "*leaderboard*").Select(Path.GetFileName));
    }

    [Fact]
    public void Add_KeepsTheTop20_WithoutDuplicates_AndRejectsInvalidEntries()
    {
        var board = new LocalLeaderboard(path);
        var day = new DateTime(2025, 1, 1);
        // Scores 10 to 200 fill all twenty places, so each later Add meets a full list.
        for (int i = 1; i <= 20; i++) Assert.True(board.Add(Board, new LeaderboardEntry("P", i * 10, day)));
        Assert.False(board.Add(Board, new LeaderboardEntry("P", 50, day)));   // already listed
        Assert.False(board.Add(Board, new LeaderboardEntry("P", 5, day)));    // below the top 20
        Assert.True(board.Add(Board, new LeaderboardEntry("Q", 15, day)));    // enters, 10 drops out
        // The score of 500 would top the list, so the refusal must come from the line break in the
        // name.
        Assert.False(board.Add(Board, new LeaderboardEntry("Bad\n", 500, day)));
        Assert.False(board.Add(Board, new LeaderboardEntry("P", -1, day)));
        Assert.False(board.Add("no/slash", new LeaderboardEntry("P", 1, day)));
        var scores = board.Entries(Board).Select(e => e.Score).ToList();
        Assert.Equal(20, scores.Count);
        Assert.Equal(200, scores[0]);
        // The lowest score is now 15, which shows that the 10 was the entry pushed out.
        Assert.Equal(15, scores[^1]);
    }

    [Fact]
    public void ADirectoryInPlaceOfTheFile_StartsEmpty_IsSetAside_AndSavesWork()
    {
        // A directory at this path cannot be read as a file, which makes Load fail without any bad
        // content.
        Directory.CreateDirectory(path);
        var board = new LocalLeaderboard(path);
        using var log = new LogCapture(level: 4);
        board.Load();
        Assert.Empty(board.Entries(Board));
        Assert.Contains(path, Assert.Single(log.Errors));
        Assert.True(Directory.Exists(path + ".bad-1"));
        Assert.True(board.Add(Board, new LeaderboardEntry("Ann", 1, new DateTime(2025, 1, 1))));
        // The save can create its file because the directory was moved out of the way.
        Assert.True(board.Save());
    }
}
