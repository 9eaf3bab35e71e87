using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace vorlane.server.tests;

/// <summary>
/// The calls a game makes, over the in-memory server's HTTP client. A submission without a "session" gets one signed
/// here with the test key for its replay's seed, issued now (a "session" given, even null, is sent as it is).
/// </summary>
public sealed class Api(HttpClient http)
{
    static readonly SessionTokens Tokens = new(SessionKey.From(new ServerOptions { SessionKey = ServerFactory.TestSessionKey }));

    public HttpClient Http => http;

    /// <summary>A session for <paramref name="seed"/> as the test server would sign it (board: a daily board or null).</summary>
    public static string SessionFor(int seed, string? board = null, DateTimeOffset? issued = null) =>
        Tokens.Issue(board, seed, (issued ?? DateTimeOffset.UtcNow).ToUnixTimeMilliseconds()).Token;

    static System.Text.Json.Nodes.JsonObject WithSession(object body)
    {
        var node = JsonSerializer.SerializeToNode(body)!.AsObject();
        if (node.ContainsKey("session")) return node;
        var replay = node["replay"]?.GetValue<string>() ?? "";
        var seedLine = replay.Split('\n').FirstOrDefault(l => l.StartsWith("seed ", StringComparison.Ordinal));
        int seed = seedLine != null && int.TryParse(seedLine[5..], out int s) ? s : 0;
        var board = node["board"]?.GetValue<string>();
        node["session"] = SessionFor(seed, board != null && board.StartsWith(SessionTokens.DailyPrefix, StringComparison.Ordinal) ? board : null);
        return node;
    }

    public async Task<JsonElement> StartSessionAsync(bool daily = false)
    {
        var r = await http.PostAsJsonAsync("/api/v1/sessions", new { daily });
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    public async Task<(string id, string token)> RegisterAsync(string name)
    {
        var r = await http.PostAsJsonAsync("/api/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (j.GetProperty("playerId").GetString()!, j.GetProperty("token").GetString()!);
    }

    public Task<HttpResponseMessage> SubmitAsync(string token, object body)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/scores") { Content = JsonContent.Create(WithSession(body)) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http.SendAsync(req);
    }

    /// <summary>Submits and returns the submission id (the answer must be 202).</summary>
    public async Task<string> SubmitOkAsync(string token, object body)
    {
        var r = await SubmitAsync(token, body);
        Assert.True(r.StatusCode == System.Net.HttpStatusCode.Accepted, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("submissionId").GetString()!;
    }

    public async Task<JsonElement> StatusAsync(string id) => await http.GetFromJsonAsync<JsonElement>($"/api/v1/scores/{id}");

    /// <summary>Polls until the submission is no longer pending (bounded).</summary>
    public async Task<JsonElement> VerdictAsync(string id, double seconds = 120)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var s = await StatusAsync(id);
            if (s.GetProperty("status").GetString() != "pending") return s;
            if (DateTime.UtcNow > until) throw new TimeoutException($"submission {id} still pending after {seconds} s");
            await Task.Delay(100);
        }
    }

    public async Task<string> BuildIdAsync()
    {
        var h = await http.GetFromJsonAsync<JsonElement>("/healthz");
        return h.GetProperty("builds")[0].GetString()!;
    }
}
