/*
 * Follows submissions through a running server and the operator's command, which share one store
 * setting, so each decision made by command must show in the next HTTP response. The server's
 * workers judge the uploaded recordings, Operator then lists, approves, rejects, hides or bans,
 * and the tests read back statuses, boards and replays. The steps of the long test depend on their
 * order: the bot's entry has to be approved before a ban can remove it, and each replay request
 * uses up part of a small rate limit that the last step relies on.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace vorlane.server.tests;

/// <summary>
/// The bot's own session is held for review, not ranked; the operator's command decides it on the same store; a
/// ranked entry's replay can be downloaded, a held or banned one cannot. On both stores.
/// </summary>
public class ReviewTests
{
    /// <summary>
    /// Runs the command in this process and adds the store option after the given words. Both
    /// streams are joined, so a check on the text does not depend on which one a message went to.
    /// The tests expect 0 for success, 1 when the id is not one the command can act on, and 2 when
    /// an argument is missing.
    /// </summary>
    static async Task<(int code, string output)> Operator(string store, params string[] words)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await OperatorCommand.RunAsync([.. words, "--store", store], output, error);
        return (code, output.ToString() + error.ToString());
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_bots_exact_session_is_held_for_review_and_the_operator_decides_it(string kind)
    {
        // Two recordings with opposite outcomes: the exact bot's ends in review, the human one is
        // accepted without an operator. Without the second, a server that held everything would
        // pass.
        var exact = RecordedSession.GetExactBot();
        var human = RecordedSession.Get();
        string store = await TestStores.NewAsync(kind);
        await using var server = new ServerFactory(new Dictionary<string, string> { ["store"] = store, ["workers"] = "2", ["rate-replay"] = "3" });
        var api = new Api(server.CreateClient());
        string build = await api.BuildIdAsync();
        var (bot, botToken) = await api.RegisterAsync("Bot");
        var (ann, annToken) = await api.RegisterAsync("Ann");

        string held = await api.SubmitOkAsync(botToken, new { board = "main", score = exact.Score, build, replay = exact.Replay });
        string fair = await api.SubmitOkAsync(annToken, new { board = "main", score = human.Score, build, replay = human.Replay });
        var h = await api.VerdictAsync(held);
        Assert.Equal("review", h.GetProperty("status").GetString());
        Assert.Contains("held for review", h.GetProperty("reason").GetString());
        Assert.Contains("0.0 ms", h.GetProperty("reason").GetString());
        Assert.Equal("accepted", (await api.VerdictAsync(fair)).GetProperty("status").GetString());
        var board = await api.Http.GetFromJsonAsync<JsonElement>("/api/v1/leaderboards/main");
        // The list must equal Ann alone: a held submission has a verdict but no place on the board
        // yet.
        Assert.Equal([ann], board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()!));

        // The ranked entry's replay is served as it was verified; the held one's is not.
        string fairId = board.GetProperty("entries")[0].GetProperty("submissionId").GetString()!;
        Assert.Equal(fair, fairId);
        var replay = await api.Http.GetFromJsonAsync<JsonElement>($"/api/v1/scores/{fairId}/replay");
        Assert.Equal(human.Replay, replay.GetProperty("replay").GetString());
        Assert.Equal(human.Score, replay.GetProperty("score").GetInt64());
        // This refused request counts towards the download limit too. It is the second of the
        // three allowed; the one after the ban is the third.
        Assert.Equal(HttpStatusCode.NotFound, (await api.Http.GetAsync($"/api/v1/scores/{held}/replay")).StatusCode);

        var (code, listed) = await Operator(store, "review", "list");
        Assert.Equal(0, code);
        Assert.Contains(held, listed);
        Assert.Contains("1 held for review", listed);
        // A well-formed id that belongs to no submission gives 1, a missing id gives 2. Neither
        // may touch the held submission, which the next call still finds and approves.
        Assert.Equal(1, (await Operator(store, "approve", Guid.NewGuid().ToString("D"))).code);
        Assert.Equal(2, (await Operator(store, "approve")).code);
        Assert.Equal(0, (await Operator(store, "approve", held)).code);
        Assert.Equal("accepted", (await api.StatusAsync(held)).GetProperty("status").GetString());
        board = await api.Http.GetFromJsonAsync<JsonElement>("/api/v1/leaderboards/main");
        Assert.Contains(board.GetProperty("entries").EnumerateArray(), e => e.GetProperty("playerId").GetString() == bot);
        Assert.Contains("0 held for review", (await Operator(store, "review", "list")).output);

        // Hidden name: the entry stays, its name does not. Banned: the entries go, and no later claim is taken.
        Assert.Equal(0, (await Operator(store, "hide-name", ann)).code);
        board = await api.Http.GetFromJsonAsync<JsonElement>("/api/v1/leaderboards/main");
        Assert.Equal(ContestSchema.HiddenName, board.GetProperty("entries").EnumerateArray().Single(e => e.GetProperty("playerId").GetString() == ann).GetProperty("name").GetString());
        Assert.Equal(0, (await Operator(store, "ban", bot)).code);
        board = await api.Http.GetFromJsonAsync<JsonElement>($"/api/v1/leaderboards/main?around={bot}");
        Assert.DoesNotContain(board.GetProperty("entries").EnumerateArray(), e => e.GetProperty("playerId").GetString() == bot);
        // The response may leave the player property out or set it to null; both mean that the
        // banned player has no standing.
        Assert.False(board.TryGetProperty("player", out var standing) && standing.ValueKind != JsonValueKind.Null);
        // Cutting the recording 60 frames short makes it a different replay from the one already
        // submitted. The same text again could be refused as a duplicate, which would hide whether
        // the ban works.
        var refused = await api.SubmitAsync(botToken, new { board = "main", score = exact.Score, build, replay = exact.CutAt(exact.EndFrame - 60) });
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Contains("banned", await refused.Content.ReadAsStringAsync());
        // Approval had put this submission on the board, so it is the ban that now keeps its
        // replay from being served.
        Assert.Equal(HttpStatusCode.NotFound, (await api.Http.GetAsync($"/api/v1/scores/{held}/replay")).StatusCode);

        // Replay downloads are rate-limited per address (3 a minute here, 3 used above).
        var limited = await api.Http.GetAsync($"/api/v1/scores/{fairId}/replay");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
    }

    [Fact]
    public async Task A_rejection_keeps_the_operators_reason_for_the_player()
    {
        var exact = RecordedSession.GetExactBot();
        string store = await TestStores.NewAsync("sqlite");
        await using var server = new ServerFactory(new Dictionary<string, string> { ["store"] = store, ["workers"] = "1" });
        var api = new Api(server.CreateClient());
        var (_, token) = await api.RegisterAsync("Bot");
        string id = await api.SubmitOkAsync(token, new { board = "main", score = exact.Score, build = await api.BuildIdAsync(), replay = exact.Replay });
        Assert.Equal("review", (await api.VerdictAsync(id)).GetProperty("status").GetString());
        // A rejection needs a reason: without one the command returns 2 and leaves the submission
        // held, so the next call can still reject it.
        Assert.Equal(2, (await Operator(store, "reject", id)).code);
        // The words after the id are joined with spaces, so an unquoted reason arrives whole: "a
        // bot's" and "timing" become "a bot's timing".
        Assert.Equal(0, (await Operator(store, "reject", id, "a bot's", "timing")).code);
        var s = await api.StatusAsync(id);
        Assert.Equal("rejected", s.GetProperty("status").GetString());
        Assert.Equal("a bot's timing", s.GetProperty("reason").GetString());
        // Only a held submission can be decided. This one is already rejected, so approving it
        // returns 1.
        Assert.Equal(1, (await Operator(store, "approve", id)).code);
    }
}
