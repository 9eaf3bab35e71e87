/*
 * Puts hand-made bytes where the leaderboard file belongs, lets a LocalLeaderboard load them, and
 * checks the entries, the logged errors and the files left on disk. Entry and File3 build the JSON
 * text, and Files turns it into encoded or damaged cases for the theory, which also saves and
 * reloads. The other tests cover a read-only board, a FIFO in the file's place and leftover
 * temporary files. LogCapture is opened before the load whose messages it has to catch.
 */
using System.Text;
using vorlane;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// leaderboard.json in other encodings, or with text that cannot be text (bytes that are not UTF-8, an escaped lone
/// surrogate): every readable entry is kept, a damaged file is set aside with one line, and the next read is clean.
/// </summary>
public sealed class LeaderboardEncodingTests
{
    const string Board = "vorlane_best_distance";
    readonly string path;

    public LeaderboardEncodingTests()
    {
        GameTestReset.All();
        path = Path.Combine(GameTestReset.DataDir, "leaderboard.json");
    }

    static string Entry(string name, long score, string date = "2025-01-02T03:04:05") => $"{{\"name\":\"{name}\",\"score\":{score},\"date\":\"{date}\"}}";

    /// <summary>
    /// The main board is written as 50, second, 90: out of order, so the expected "90 70 50" also
    /// proves the sorting, and with the doubtful entry in the middle, so the reader has to carry on
    /// past it.
    /// </summary>
    static string File3(string second, string otherBoard = "other") =>
        $"{{\"version\":1,\"boards\":{{\"{Board}\":[{Entry("Ann", 50)},{second},{Entry("Cy", 90)}],\"{otherBoard}\":[{Entry("Dee", 10)}]}}}}";

    /// <summary>
    /// GetBytes adds no byte-order mark, so the cases that need one prepend it. An é becomes C3 A9;
    /// one case swaps the C3 for FF, a byte that never occurs in UTF-8.
    /// </summary>
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // name, file bytes, scores kept on the main board, whether the other board is kept, whether the file is damaged.
    public static TheoryData<string, byte[], string, bool, bool> Files => new()
    {
        { "UTF-8 with a byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8(File3(Entry("Bob", 70)))], "90 70 50", true, false },
        { "UTF-16 LE with a byte-order mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(File3(Entry("Bob", 70)))], "90 70 50", true, false },
        { "UTF-16 BE without a mark", Encoding.BigEndianUnicode.GetBytes(File3(Entry("Bob", 70))), "90 70 50", true, false },
        { "invalid UTF-8 in a name", Utf8(File3(Entry("B\u00e9b", 70))).Select(b => b == 0xC3 ? (byte)0xFF : b).ToArray(), "90 50", true, true },
        { "a lone surrogate in a name", Utf8(File3(Entry("B\\ud800b", 70))), "90 50", true, true },
        { "a lone surrogate in a date", Utf8(File3(Entry("Bob", 70, "2025-01-02T03:04:0\\udc05"))), "90 50", true, true },
        { "a lone surrogate in a board id", Utf8(File3(Entry("Bob", 70), "oth\\ud800er")), "90 70 50", false, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryReadableEntryIsKept_ADamagedFileIsSetAsideWithOneLine(string name, byte[] bytes, string kept, bool otherKept, bool damaged)
    {
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture(level: 4);
        var board = new LocalLeaderboard(path);
        board.Load();
        Assert.True(kept == string.Join(' ', board.Entries(Board).Select(e => e.Score)), name);
        Assert.Equal(otherKept, board.Entries("other").Count == 1);
        Assert.Equal(damaged, File.Exists(path + ".bad-1"));
        // A damaged file gives exactly one error, which names the file; an undamaged one gives
        // none, whatever its encoding.
        if (damaged) Assert.Contains(path, Assert.Single(log.Errors));
        else Assert.Empty(log.Errors);

        // What was kept is in a whole file again: the next start reads it without a word.
        log.Clear();
        // Adding and saving writes the kept entries back to the path, which the damaged cases left
        // without their file.
        board.Add(Board, new LeaderboardEntry("Eve", 60, new DateTime(2025, 2, 3)));
        Assert.True(board.Save());
        var next = new LocalLeaderboard(path);
        next.Load();
        Assert.Empty(log.Errors);
        Assert.Equal(board.Entries(Board), next.Entries(Board));
    }

    [Fact]
    public void AReadOnlyBoard_ReadsTheFile_ButNeverWritesOrMovesIt()
    {
        // Damaged on purpose: a writable board would set this file aside, so leaving it in place
        // shows the read-only rule at work.
        var text = File3(Entry("B\\ud800b", 70));
        File.WriteAllText(path, text);
        using var log = new LogCapture(level: 4);
        var board = new LocalLeaderboard(path, readOnly: true);
        board.Load();
        // Adding still works in memory; only the save is refused.
        Assert.True(board.Add(Board, new LeaderboardEntry("Eve", 60, new DateTime(2025, 2, 3))));
        Assert.False(board.Save());
        Assert.Equal(text, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".bad-1"));
    }

    [Fact]
    public async Task AFifoInPlaceOfTheFile_IsNeverOpened_AndIsSetAside()
    {
        // Windows has no mkfifo, so there the test ends at once and passes.
        if (OperatingSystem.IsWindows()) return;
        using (var p = System.Diagnostics.Process.Start("mkfifo", [path])) await p.WaitForExitAsync();
        using var log = new LogCapture(level: 4);
        var board = new LocalLeaderboard(path);
        // Opening a FIFO to read blocks until something writes to it. The load therefore runs as a
        // task against a 10 s delay, and a hang fails the test instead of stalling the run.
        var load = Task.Run(board.Load);
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(10_000)));
        Assert.Contains("a FIFO, not a regular file", Assert.Single(log.Errors));
        // The set-aside item is still a FIFO, so it was moved and not copied.
        Assert.Equal(vorlane.engine.FileKind.Fifo, vorlane.engine.FileType.Of(path + ".bad-1"));
    }

    [Fact]
    public void StaleTemporaryFilesOfTheBoard_AreRemovedAsThePrefsOnesAre()
    {
        // The leftover's name is a dot, the board's file name, a number and ".tmp".
        var stale = Path.Combine(GameTestReset.DataDir, ".leaderboard.json.999999.tmp");
        File.WriteAllText(stale, "half a save");
        new LocalLeaderboard(path).Load();
        Assert.False(File.Exists(stale));
    }
}
