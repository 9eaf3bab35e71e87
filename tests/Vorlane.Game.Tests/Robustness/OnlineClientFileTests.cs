/*
 * Feeds damaged or oddly encoded bytes to ScoreOutbox and PlayerProfile and checks what survives,
 * whether a ".bad-1" copy appears and how many error lines are logged. Entry and Outbox build good
 * JSON, OneSpoilt damages one field of it, and the Outboxes and Profiles tables pair such bytes
 * with the expected result for the two theories. Another test runs the whole OnlineGamesService
 * over a bad outbox beside a good leaderboard, and the last checks which temp copies a load
 * removes. The constructor resets the shared state and data folder before every case, so a
 * ".bad-1" file comes from the case that finds it.
 */
using System.Text;
using System.Text.Json.Nodes;
using vorlane;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// outbox.json and profile.json damaged one field at a time, in other encodings, crowded or left with stale temp
/// copies: each bad entry or field is left out with one line and the file copied aside, the rest is kept, and a bad
/// outbox never costs the local board.
/// </summary>
public sealed class OnlineClientFileTests
{
    const string Board = "vorlane_best_distance";
    const string PlayerId = "7d7d9c1e-5a57-4c7e-8f57-2a4b9c1d0e11";
    /// <summary>
    /// The Profiles rows damage the profile by text replacement, so this must keep its "tok_"
    /// start; without it the lone surrogate row would change nothing.
    /// </summary>
    const string Token = "tok_0123456789abcdefghijklmnopqrstuvwxyzABCDE";
    readonly string dir;

    public OnlineClientFileTests()
    {
        GameTestReset.All();
        dir = GameTestReset.DataDir;
    }

    /// <summary>
    /// Builds a new object on every call, which matters because a JsonNode can have only one
    /// parent: the same entry could not go into two outboxes. Only a "Queued" entry carries a
    /// replay; in another state it is null.
    /// </summary>
    static JsonObject Entry(string id, string state = "Queued", long score = 120, string board = Board) => new()
    {
        ["id"] = id, ["board"] = board, ["score"] = score, ["build"] = "1.0.0+x", ["state"] = state, ["attempts"] = 0,
        ["created"] = "2026-01-01T00:00:00Z", ["prefs"] = new JsonObject(), ["replay"] = state == "Queued" ? "seed 1\nend 9\n" : null,
    };

    static string Outbox(params JsonObject[] entries) => new JsonObject { ["version"] = 1, ["entries"] = new JsonArray(entries) }.ToJsonString();

    /// <summary>
    /// Plain ASCII markers, which the JSON writer leaves unescaped, so they can still be found in
    /// the finished text and swapped for the bad content.
    /// </summary>
    const string LoneSurrogate = "@lone@", NotUtf8 = "@byte@";

    /// <summary>
    /// A good entry on another board, then one spoilt as the row says; the markers become an escaped lone surrogate
    /// and a byte that is not UTF-8, which no JSON writer makes.
    /// </summary>
    static byte[] OneSpoilt(string key, JsonNode? value)
    {
        // The spoilt entry stays on the default board and comes second, so a reader that gave up
        // on the whole file would lose "keep" as well. Setting a key the entry lacks, such as
        // "reason", adds it.
        var spoilt = Entry("spoilt");
        spoilt[key] = value;
        var text = Outbox(Entry("keep", board: "other_board"), spoilt).Replace(LoneSurrogate, "\\ud800", StringComparison.Ordinal);
        var bytes = new List<byte>();
        var parts = text.Split(NotUtf8);
        for (int i = 0; i < parts.Length; i++)
        {
            // The bad byte goes between parts, in place of the marker. Text with one marker splits
            // in two and gets one 0xFF; text without a marker is one part and gets none. Encoding
            // the parts separately keeps the byte raw, where encoding it as a character would give
            // valid UTF-8.
            if (i > 0) bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        return bytes.ToArray();
    }

    // name, file bytes, ids kept (in order), whether the file is copied aside.
    public static TheoryData<string, byte[], string, bool> Outboxes => new()
    {
        { "attempts as a string", OneSpoilt("attempts", "3"), "keep", true },
        { "score as a string", OneSpoilt("score", "1107"), "keep", true },
        { "a lone surrogate in the build", OneSpoilt("build", "1.0" + LoneSurrogate), "keep", true },
        { "a byte that is not UTF-8 in the replay", OneSpoilt("replay", "seed 1\nend 9\n" + NotUtf8), "keep", true },
        { "a lone surrogate in a reason", OneSpoilt("reason", LoneSurrogate), "keep", true },
        { "a date that is no date", OneSpoilt("created", 5), "keep", true },
        { "cut off in the middle", Encoding.UTF8.GetBytes(Outbox(Entry("keep"), Entry("lost"))[..^60]), "keep", true },
        { "UTF-16 with its mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(Outbox(Entry("a"), Entry("b", board: "other_board")))], "a b", false },
        { "UTF-8 with its mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Outbox(Entry("a")))], "a", false },
        // 16 decided entries before 2 queued ones: the queued ones are what the cap keeps.
        { "more entries than the cap", Encoding.UTF8.GetBytes(Outbox([.. Enumerable.Range(0, 16).Select(i => Entry("d" + i, "Accepted", board: "b" + i)), Entry("q1"), Entry("q2", board: "other_board")])),
            "d2 d3 d4 d5 d6 d7 d8 d9 d10 d11 d12 d13 d14 d15 q1 q2", false },
    };

    /// <summary>
    /// Byte order marks and the cap are not damage: those rows expect no copy and no error. In the
    /// cap row 18 entries go in and 16 stay; d0 and d1, the first decided ones, make room, and both
    /// queued entries at the end survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outboxes))]
    public void AnOutboxIsReadEntryByEntry_ABadEntryIsLeftOutWithOneLine_AndTheFileCopiedAside(string name, byte[] bytes, string kept, bool aside)
    {
        var path = Path.Combine(dir, "outbox.json");
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture(level: 4);
        var outbox = new ScoreOutbox(path);
        outbox.Load();
        Assert.True(kept == string.Join(' ', outbox.Entries.Select(e => e.Id)), name + ": " + string.Join(' ', outbox.Entries.Select(e => e.Id)));
        Assert.Equal(aside, File.Exists(path + ".bad-1"));
        // A load that left something out asks for a save, because the file on disk still holds the
        // bad entry; a clean load must not ask.
        Assert.Equal(aside, outbox.NeedsSave);
        if (aside) Assert.Contains(path + ".bad-1", Assert.Single(log.Errors));
        else Assert.Empty(log.Errors);
        // Written back, the file reads clean.
        File.WriteAllBytes(path, outbox.Serialize());
        // Drops the line from the first load, so that the last check counts only what the second
        // load says.
        log.Clear();
        var next = new ScoreOutbox(path);
        next.Load();
        Assert.Equal(kept, string.Join(' ', next.Entries.Select(e => e.Id)));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ABadOutbox_NeverStopsTheLocalBoardLoading_AndTheQueuedBestOfAnotherBoardIsKept()
    {
        var local = new LocalLeaderboard(Path.Combine(dir, "leaderboard.json"));
        local.Add(Board, new LeaderboardEntry("Alice", 3000, new DateTime(2026, 1, 1)));
        local.Add(Board, new LeaderboardEntry("Bob", 2000, new DateTime(2026, 1, 2)));
        Assert.True(local.Save());
        // The spoilt entry is for the same board as Alice and Bob, and the good one is for another
        // board. Losing the first must affect neither the local scores nor the second.
        File.WriteAllBytes(Path.Combine(dir, "outbox.json"), OneSpoilt("attempts", "3"));
        using var log = new LogCapture(level: 4);
        using var world = new Vorlane.Game.Tests.Core.TestWorld();
        var online = new OnlineGamesService(world.Scene, null, dir, new Uri("http://127.0.0.1:9/"), null, null, "1.0.0+test", new ScriptedLeaderboardServer());
        online.Activate();
        Assert.Equal("Alice Bob", string.Join(' ', online.LocalBoard.Entries(Board).Select(e => e.Name)));
        Assert.Equal("keep", Assert.Single(online.Outbox.Entries).Id);
        // The files are read from disk only after this returns: by then the outbox must be
        // rewritten without the spoilt entry, which remains only in the copy set aside.
        online.Shutdown(TimeSpan.FromSeconds(1));
        Assert.Contains("Alice", File.ReadAllText(Path.Combine(dir, "leaderboard.json")));
        Assert.DoesNotContain("spoilt", File.ReadAllText(Path.Combine(dir, "outbox.json")));
        Assert.Contains("spoilt", File.ReadAllText(Path.Combine(dir, "outbox.json.bad-1")));
    }

    static byte[] Profile(string json) => Encoding.UTF8.GetBytes(json);
    /// <summary>
    /// Kept as text so that a row can damage one field by replacing it. In the row with the bad
    /// byte, é becomes C3 A9 in UTF-8 and C3 is then turned into FF, which cannot occur in UTF-8;
    /// the name falls back to "Player".
    /// </summary>
    static readonly string GoodProfile = $"{{\"playerId\":\"{PlayerId}\",\"token\":\"{Token}\",\"name\":\"Ann\"}}";

    // name, file bytes, player id kept, name kept, whether the file is copied aside (a line said).
    public static TheoryData<string, byte[], bool, string, bool> Profiles => new()
    {
        { "UTF-8 with its mark", [0xEF, 0xBB, 0xBF, .. Profile(GoodProfile)], true, "Ann", false },
        { "UTF-16 with its mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(GoodProfile)], true, "Ann", false },
        { "an id of the wrong type", Profile(GoodProfile.Replace($"\"{PlayerId}\"", "5", StringComparison.Ordinal)), false, "Ann", true },
        { "a name of the wrong type", Profile(GoodProfile.Replace("\"Ann\"", "[1]", StringComparison.Ordinal)), true, "Player", true },
        { "a byte that is not UTF-8 in the name", Profile(GoodProfile.Replace("Ann", "A\u00e9n", StringComparison.Ordinal)).Select(b => b == 0xC3 ? (byte)0xFF : b).ToArray(), true, "Player", true },
        { "a lone surrogate in the token", Profile(GoodProfile.Replace("tok_", "\\ud800", StringComparison.Ordinal)), false, "Ann", true },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void AProfileIsReadFieldByField_ABadFieldIsLeftOutWithOneLine_AndTheFileCopiedAside(string name, byte[] bytes, bool idKept, string kept, bool aside)
    {
        var path = Path.Combine(dir, "profile.json");
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture(level: 4);
        var profile = new PlayerProfile(path);
        profile.Load();
        // Id and token are checked as a pair: the result is false as soon as one of them differs,
        // so a row with false does not tell what became of the other.
        Assert.True(idKept == (profile.PlayerId == PlayerId && profile.Token == Token), name);
        Assert.Equal(kept, profile.Name);
        Assert.Equal(aside, File.Exists(path + ".bad-1"));
        if (aside) Assert.Contains(path + ".bad-1", Assert.Single(log.Errors));
        else Assert.Empty(log.Errors);
        // The error line may name the file and the field, but must not print the player's token.
        Assert.DoesNotContain(log.Errors, l => l.Contains(Token));
    }

    [Fact]
    public void StaleTempCopiesOfTheProfileAndTheOutbox_AreRemovedAtLoad()
    {
        // A pid no process has: the copy was left by a run that ended mid-write.
        string[] stale = [Path.Combine(dir, ".profile.json.2147483000.tmp"), Path.Combine(dir, ".outbox.json.2147483000.tmp")];
        // The names follow the pattern of a dot, the file name, a process id and ".tmp"; the id
        // decides whether a copy is stale.
        foreach (var s in stale) File.WriteAllText(s, GoodProfile);
        var mine = Path.Combine(dir, $".profile.json.{Environment.ProcessId}.tmp");
        File.WriteAllText(mine, "{}");
        // The test writes neither profile.json nor outbox.json, so the clean-up must not depend on
        // there being a file to read.
        new PlayerProfile(Path.Combine(dir, "profile.json")).Load();
        new ScoreOutbox(Path.Combine(dir, "outbox.json")).Load();
        Assert.All(stale, s => Assert.False(File.Exists(s), s));
        Assert.True(File.Exists(mine)); // this process's own write may be under way
    }
}
