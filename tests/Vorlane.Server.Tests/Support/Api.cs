using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace vorlane.server.tests;

/// <summary>The calls a game makes, over the in-memory server's HTTP client.</summary>
public sealed class Api(HttpClient http)
{
    public HttpClient Http => http;

    public async Task<(string id, string token)> RegisterAsync(string name)
    {
        var r = await http.PostAsJsonAsync("/api/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (j.GetProperty("playerId").GetString()!, j.GetProperty("token").GetString()!);
    }

    public Task<HttpResponseMessage> SubmitAsync(string token, object body)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/scores") { Content = JsonContent.Create(body) };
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
