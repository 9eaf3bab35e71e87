using System.Text.Json;
using vorlane;
using vorlane.engine;

namespace vorlane.app;

/// <summary>
/// A ranked entry's session as the leaderboard server serves it (GET /api/v1/scores/{id}/replay): its input log, the
/// stored values it started from, and the score and name the board shows. Read field by field, as untrusted input.
/// </summary>
public sealed record WatchedRun(string Id, InputLog Log, string PrefsJson, long Score, string Name)
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>The entry's session, or null with why not.</summary>
    public static WatchedRun? Fetch(Uri server, string id, out string problem)
    {
        using var client = new LeaderboardClient(server);
        using var cancel = new CancellationTokenSource(Wait);
        ApiResult r;
        try { r = Task.Run(() => client.Replay(id, cancel.Token)).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { r = ApiResult.Unreachable("no answer in time"); }
        if (!r.Ok)
        {
            problem = r.NoAnswer ? "the leaderboard server cannot be reached (" + r.Problem + ")" : r.Problem;
            return null;
        }
        problem = "the server's answer is not a replay";
        var text = r.Text("replay");
        if (text == null || text.Length > ScoreOutbox.MaxReplayChars || r.Number("score") is not { } score) return null;
        string prefs = "{}";
        if (r.Body.TryGetProperty("prefs", out var p))
        {
            if (p.ValueKind != JsonValueKind.Object) return null;
            // Only the stored values that change play, with their types.
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                if (p.TryGetProperty(Parameters.KEY_TUTORIAL, out var t) && t.ValueKind is JsonValueKind.True or JsonValueKind.False) w.WriteBoolean(Parameters.KEY_TUTORIAL, t.GetBoolean());
                if (p.TryGetProperty(Parameters.KEY_CLEAREDLEVEL, out var c) && c.TryGetInt32(out int level) && level >= 1) w.WriteNumber(Parameters.KEY_CLEAREDLEVEL, level);
                w.WriteEndObject();
            }
            prefs = System.Text.Encoding.UTF8.GetString(ms.ToArray());
        }
        InputLog log;
        try { log = InputLog.Parse(text); }
        catch (FormatException ex)
        {
            problem = "the server's replay does not parse: " + ex.Message;
            return null;
        }
        problem = "";
        return new WatchedRun(id, log, prefs, score, LeaderboardClient.Clean(r.Text("name") ?? "", LocalLeaderboard.MaxNameLength));
    }
}
