using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace vorlane;

/// <summary>
/// The leaderboard server's API (/api/v1) over HTTP or HTTPS, as the URL says. Every request has its own timeout and
/// ends when the caller's token is cancelled (the game quitting). Answers are capped in size and read as untrusted
/// JSON. The bearer token goes only into the Authorization header, never into a URL, a message or a log line.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    const int MaxAnswerBytes = 256 * 1024;

    readonly HttpClient http;
    readonly Uri api;

    public LeaderboardClient(Uri server, HttpMessageHandler? handler = null)
    {
        http = handler != null ? new HttpClient(handler) : new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AllowAutoRedirect = false, // a redirect would carry the token somewhere else
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        });
        http.Timeout = Timeout.InfiniteTimeSpan; // each request times itself
        http.MaxResponseContentBufferSize = MaxAnswerBytes;
        var baseText = server.ToString();
        api = new Uri(baseText.EndsWith('/') ? baseText : baseText + "/");
    }

    /// <summary>Whether a URL can name a leaderboard server: absolute https (or http to this machine), no user info.</summary>
    public static bool IsUsableUrl(string url, out Uri? uri) => UrlProblem(url, out uri) == null;

    /// <summary>Why a URL cannot name a leaderboard server, or null with the parsed URL.</summary>
    public static string? UrlProblem(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            return "it is not an http or https URL";
        if (u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0) return "it has a user, a query or a fragment";
        // The player's token travels in every request: in clear only to a server on this machine.
        if (u.Scheme == Uri.UriSchemeHttp && !u.IsLoopback) return "http:// is only for a server on this machine (127.0.0.1, ::1, localhost); use https:// for " + u.Host;
        uri = u;
        return null;
    }

    public Task<ApiResult> Register(string name, CancellationToken cancel) =>
        Send(HttpMethod.Post, "api/v1/players", null, w => w.WriteString("name", name), cancel);

    public Task<ApiResult> Rename(string token, string name, CancellationToken cancel) =>
        Send(HttpMethod.Put, "api/v1/players/me", token, w => w.WriteString("name", name), cancel);

    /// <param name="replay">The session's input log up to the frame the game kept the score.</param>
    /// <param name="prefsJson">The stored values that change play, as a JSON object, written as it is.</param>
    /// <param name="session">The signed session token the server issued for the play (null: none, which it refuses).</param>
    public Task<ApiResult> Submit(string token, string board, long score, string build, string replay, string prefsJson, string? session, CancellationToken cancel) =>
        Send(HttpMethod.Post, "api/v1/scores", token, w =>
        {
            if (session != null) w.WriteString("session", session);
            w.WriteString("board", board);
            w.WriteNumber("score", score);
            w.WriteString("build", build);
            w.WriteString("replay", replay);
            w.WritePropertyName("prefs");
            w.WriteRawValue(prefsJson);
        }, cancel);

    /// <summary>Asks for a new session: an ordinary one, or today's daily run.</summary>
    public Task<ApiResult> StartSession(bool daily, CancellationToken cancel) =>
        Send(HttpMethod.Post, "api/v1/sessions", null, w => w.WriteBoolean("daily", daily), cancel);

    /// <summary>The replay of a ranked entry, by its submission id.</summary>
    public Task<ApiResult> Replay(string submissionId, CancellationToken cancel) =>
        Send(HttpMethod.Get, "api/v1/scores/" + Uri.EscapeDataString(submissionId) + "/replay", null, null, cancel);

    public Task<ApiResult> Status(string? token, string submissionId, CancellationToken cancel) =>
        Send(HttpMethod.Get, "api/v1/scores/" + Uri.EscapeDataString(submissionId), token, null, cancel);

    public Task<ApiResult> Board(string board, string? playerId, int limit, CancellationToken cancel)
    {
        var path = "api/v1/leaderboards/" + Uri.EscapeDataString(board) + "?limit=" + limit.ToString(CultureInfo.InvariantCulture);
        if (playerId != null) path += "&around=" + Uri.EscapeDataString(playerId);
        return Send(HttpMethod.Get, path, null, null, cancel);
    }

    async Task<ApiResult> Send(HttpMethod method, string path, string? token, Action<Utf8JsonWriter>? body, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(RequestTimeout);
        using var request = new HttpRequestMessage(method, new Uri(api, path));
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                body(w);
                w.WriteEndObject();
            }
            request.Content = new ByteArrayContent(ms.ToArray());
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            JsonElement json = default;
            if (bytes.Length > 0)
            {
                try
                {
                    using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
                    json = doc.RootElement.Clone();
                }
                catch (JsonException)
                {
                    // Not JSON (a proxy's page): the status alone speaks.
                }
            }
            int status = (int)response.StatusCode;
            string problem = status is >= 200 and < 300 ? ""
                : status is >= 300 and < 400 ? RedirectText(response)
                : ProblemText(json, response.StatusCode);
            return new ApiResult(status, json, problem, RetryAfter(response));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return ApiResult.Unreachable("no answer within " + RequestTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException ex)
        {
            return ApiResult.Unreachable(ex.HttpRequestError == HttpRequestError.ConnectionError ? "cannot connect" : ex.HttpRequestError.ToString());
        }
    }

    /// <summary>The refusal's own words (problem+json "detail", else "title"), cut to one short line.</summary>
    static string ProblemText(JsonElement json, HttpStatusCode code)
    {
        string? text = null;
        if (json.ValueKind == JsonValueKind.Object)
        {
            text = JsonField.Text(json, "detail");
            if (string.IsNullOrWhiteSpace(text)) text = JsonField.Text(json, "title");
        }
        if (string.IsNullOrWhiteSpace(text)) text = "HTTP " + ((int)code).ToString(CultureInfo.InvariantCulture) + " " + code;
        return Clean(text!, ScoreOutbox.MaxReasonLength);
    }

    static string RedirectText(HttpResponseMessage response)
    {
        var to = response.Headers.Location is { } where ? " to " + Clean(where.IsAbsoluteUri ? where.GetLeftPart(UriPartial.Path) : where.OriginalString, 120) : "";
        return Clean("the server redirects (HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + ")" + to
            + "; not followed, check the leaderboard URL", ScoreOutbox.MaxReasonLength);
    }

    /// <summary>Text from the server made safe to show and store: one line, printable, bounded.</summary>
    public static string Clean(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (sb.Length >= max) break;
            if (char.IsWhiteSpace(c)) { if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' '); continue; }
            if (ScoreOutbox.IsPlainText(c.ToString()) && !char.IsSurrogate(c)) sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var ra = response.Headers.RetryAfter;
        if (ra?.Delta is { } delta) return delta;
        if (ra?.Date is { } date) return date - DateTimeOffset.UtcNow;
        return null;
    }

    public void Dispose() => http.Dispose();
}
