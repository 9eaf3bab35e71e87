/*
 * Sends good and bad requests to a server and checks the status, the problem+json body and, in
 * places, the log or the database row behind it. Most tests build a server of their own through
 * one helper, with a new sqlite store and no workers, so limits used up in one test do not reach
 * the next; refusals go through one shared assertion. Two tests leave that path: one starts the
 * app on a real port to pace raw bytes, the other calls Main with bad settings.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace vorlane.server.tests;

/// <summary>What the API refuses and how: problem+json answers, caps, limits, names, tokens.</summary>
public class ApiTests
{
    /// <summary>
    /// An input line starts with its frame number, so changing "10 down" to "11 down" gives a
    /// different replay that is still well formed.
    /// </summary>
    const string Replay = "seed 1\n10 down 540 960\n14 up 540 960\nend 600\n";

    /// <summary>
    /// Settings in extra replace the defaults of the same key. The services callback lets a test
    /// put its own implementation in the container.
    /// </summary>
    static async Task<ServerFactory> Server(Dictionary<string, string>? extra = null, Action<IServiceCollection>? services = null)
    {
        var settings = new Dictionary<string, string> { ["store"] = await TestStores.NewAsync("sqlite"), ["workers"] = "0" };
        foreach (var (k, v) in extra ?? new()) settings[k] = v;
        return new ServerFactory(settings, services);
    }

    /// <summary>
    /// The body is read first so that a wrong status fails with the server's own explanation. The
    /// status inside the JSON must repeat the HTTP one.
    /// </summary>
    static async Task AssertProblem(HttpResponseMessage r, HttpStatusCode status)
    {
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == status, $"{(int)r.StatusCode} {body}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal((int)status, JsonDocument.Parse(body).RootElement.GetProperty("status").GetInt32());
    }

    [Fact]
    public async Task Limits_per_player_per_address_and_for_registration_answer_429_with_Retry_After()
    {
        // The address limit is well above the other two, so the player's and the registration
        // limit are reached first and can be told apart from it.
        await using var server = await Server(new() { ["rate-per-player"] = "2", ["rate-per-address"] = "12", ["rate-register"] = "3" });
        var api = new Api(server.CreateClient());
        var (_, token) = await api.RegisterAsync("Quick");
        // Each its own replay: one replay counts once.
        object Body(int n) => new { board = "main", score = 1, build = "x", replay = Replay.Replace("10 down", n + " down", StringComparison.Ordinal) };
        Assert.Equal(HttpStatusCode.Accepted, (await api.SubmitAsync(token, Body(10))).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await api.SubmitAsync(token, Body(11))).StatusCode);
        var third = await api.SubmitAsync(token, Body(12));
        await AssertProblem(third, HttpStatusCode.TooManyRequests);
        Assert.True(third.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // Another player from the same address still submits: the limit is the player's.
        var (_, other) = await api.RegisterAsync("Other");
        Assert.Equal(HttpStatusCode.Accepted, (await api.SubmitAsync(other, Body(13))).StatusCode);
        // Registration has its own, per-address limit (3 used: Quick, Other, and this one).
        Assert.Equal(HttpStatusCode.Created, (await api.Http.PostAsJsonAsync("/api/v1/players", new { name = "Third" })).StatusCode);
        await AssertProblem(await api.Http.PostAsJsonAsync("/api/v1/players", new { name = "Fourth" }), HttpStatusCode.TooManyRequests);
        // Every API request counts against the address: 12 in the window, /healthz exempt.
        HttpResponseMessage last = new();
        // A new HttpResponseMessage has status 200, so the loop starts. Eight API calls come
        // before it (four registrations, four submissions); if each took one of the 12, four reads
        // pass and the fifth gets 429. Eight tries leave some slack.
        for (int i = 0; i < 8 && last.StatusCode != HttpStatusCode.TooManyRequests; i++) last = await api.Http.GetAsync("/api/v1/leaderboards/main");
        await AssertProblem(last, HttpStatusCode.TooManyRequests);
        Assert.Equal(HttpStatusCode.OK, (await api.Http.GetAsync("/healthz")).StatusCode);
    }

    [Fact]
    public async Task Bodies_and_replays_over_their_caps_answer_413()
    {
        await using var server = await Server(new() { ["max-body-bytes"] = "8192", ["max-replay-bytes"] = "2048" });
        var api = new Api(server.CreateClient());
        var (_, token) = await api.RegisterAsync("Big");
        // 3362 characters: over the replay cap of 2048, yet with its line breaks escaped and the
        // other fields added still under the body cap of 8192. So it is the replay cap that
        // refuses it.
        string longReplay = "seed 1\n" + string.Concat(Enumerable.Range(1, 200).Select(i => $"{i * 2} down 540 960\n")) + "end 500\n";
        Assert.InRange(longReplay.Length, 2049, 8000);
        await AssertProblem(await api.SubmitAsync(token, new { board = "main", score = 1, build = "x", replay = longReplay }), HttpStatusCode.RequestEntityTooLarge);
        // 20000 characters break the body cap as well, whatever the replay cap says.
        string huge = new('#', 20000);
        await AssertProblem(await api.SubmitAsync(token, new { board = "main", score = 1, build = "x", replay = huge }), HttpStatusCode.RequestEntityTooLarge);
        // Without a declared length (chunked), the bytes are counted as they come.
        var chunked = new HttpRequestMessage(HttpMethod.Post, "/api/v1/scores")
        {
            Content = new ChunkedContent(JsonSerializer.SerializeToUtf8Bytes(new { board = "main", score = 1, build = "x", replay = huge })),
        };
        chunked.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        await AssertProblem(await api.Http.SendAsync(chunked), HttpStatusCode.RequestEntityTooLarge);
    }

    /// <summary>
    /// A fault in one line names that line; a fault of the replay as a whole has a null line. A dt
    /// holds from its frame until the next dt. 90000 frames of 0.0001 s make 9 s, inside the 10 s
    /// limit, but 10000 frames a second. In the median row frames 1 to 101 last 3 ms and the other
    /// 99 last 30 ms: about 61 frames a second on average, so only the median gives it away. In the
    /// last row frames 1 to 29 last 0.5 ms, hence "29 of the replay's 500".
    /// </summary>
    [Theory]
    [InlineData("seed 1\n5 dwn 540 960\nend 9\n", 2, "unknown entry 'dwn'")]
    [InlineData("seed 1\n0 down 540 960\nend 9\n", 2, "frames count from 1")]
    [InlineData("seed x\nend 9\n", 1, "line 1")]
    [InlineData("seed 1\n3 dt 5\nend 9\n", 2, "dt must be from 0.0001 to 1 s")]
    [InlineData("5 down 540 960\nend 9\n", null, "no 'seed N' line")]
    [InlineData("seed 1\n5 down 540 960\n", null, "no 'end N' line")]
    [InlineData("seed 1\n50 down 540 960\nend 9\n", null, "input after its end frame")]
    [InlineData("seed 1\nend 700\n", null, "at most 10 s are verified")]
    [InlineData("seed 1\n1 dt 0.0001\nend 90000\n", null, "a real session has at most 240 a second")]
    [InlineData("seed 1\n1 dt 0.003\n102 dt 0.03\nend 200\n", null, "median frame lasts 3 ms")]
    [InlineData("seed 1\n1 dt 0.0005\n30 dt 0.0166\nend 500\n", null, "29 of the replay's 500 frames last under 1 ms")]
    public async Task A_replay_that_is_not_fit_to_verify_is_a_400_naming_its_line(string replay, int? line, string says)
    {
        await using var server = await Server(new() { ["max-game-seconds"] = "10" });
        var api = new Api(server.CreateClient());
        var (_, token) = await api.RegisterAsync("Typo");
        var r = await api.SubmitAsync(token, new { board = "main", score = 1, build = "x", replay });
        await AssertProblem(r, HttpStatusCode.BadRequest);
        var p = await r.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Contains(says, p.GetProperty("detail").GetString());
        // Without a line at fault the property must be missing, not null.
        if (line != null) Assert.Equal(line, p.GetProperty("line").GetInt32());
        else Assert.False(p.TryGetProperty("line", out _));
    }

    /// <summary>
    /// A null second value means the name is refused. The alphabet rows set the length limit: 24
    /// letters pass, 25 do not. U+3164, U+115F, U+1160 and U+2800 show as blank, and U+202E and
    /// U+2066 change the text direction. U+0410 and U+03BF are a Cyrillic and a Greek letter that
    /// look Latin: mixed into a Latin name they are refused, while names wholly in Cyrillic or
    /// Greek pass, and so does Latin with Han. Combining marks are not banned as such: the
    /// Devanagari row needs them.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Zoë Kim  ", "Zoë Kim")]
    [InlineData("李小龍", "李小龍")]
    [InlineData("🏃 Run", "🏃 Run")]
    [InlineData("Zoe\u0308", "Zoë")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("abcdefghijklmnopqrstuvwxy", null)]
    [InlineData("evil\u202Egnp.exe", null)]
    [InlineData("a\u2066b", null)]
    [InlineData("zero\u200Dwidth", null)]
    [InlineData("bell\u0007", null)]
    [InlineData("tab\there", null)]
    [InlineData("two  spaces", null)]
    [InlineData("line\u2028break", null)]
    [InlineData("raw:lone\\ud800", null)]
    [InlineData("private\uE000", null)]
    [InlineData("\u3164", null)]
    [InlineData("\u115F\u1160", null)]
    [InlineData("\u2800\u2800", null)]
    [InlineData("Bob\u0336", null)]
    [InlineData("a\u20DD", null)]
    [InlineData("Z\u0301\u0302\u0303\u0304", null)]
    [InlineData("\u0410lice", null)]
    [InlineData("Ann\u03BF", null)]
    [InlineData("Алиса", "Алиса")]
    [InlineData("Ελένη", "Ελένη")]
    [InlineData("Ann 李", "Ann 李")]
    [InlineData("नमस्ते", "नमस्ते")]
    [InlineData("❤\uFE0F Run", "❤\uFE0F Run")]
    public async Task Names_are_trimmed_printable_short_and_visible_on_registration_and_rename(string name, string? stored)
    {
        await using var server = await Server();
        var api = new Api(server.CreateClient());
        // "raw:" cases are JSON text as a client might send it (a lone surrogate escape cannot be made by a serializer).
        string json = name.StartsWith("raw:", StringComparison.Ordinal) ? "{\"name\":\"" + name[4..] + "\"}" : JsonSerializer.Serialize(new { name });
        var r = await api.Http.PostAsync("/api/v1/players", new StringContent(json, Encoding.UTF8, "application/json"));
        string? token = null;
        if (stored == null)
        {
            await AssertProblem(r, HttpStatusCode.BadRequest);
        }
        else
        {
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            var created = await r.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal(stored, created.GetProperty("name").GetString());
            // The player renames to its own name: that is no clash.
            token = created.GetProperty("token").GetString();
        }
        // A refused registration gives no token, so another player is registered to try the same
        // name in a rename. Both routes get the same JSON and must agree.
        token ??= (await api.RegisterAsync("Before")).token;
        var rename = new HttpRequestMessage(HttpMethod.Put, "/api/v1/players/me") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        rename.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var rr = await api.Http.SendAsync(rename);
        if (stored == null) await AssertProblem(rr, HttpStatusCode.BadRequest);
        else Assert.Equal(stored, (await rr.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("name").GetString());
    }

    [Fact]
    public async Task Tokens_authenticate_are_stored_only_as_their_hash_and_never_logged()
    {
        // The store string is kept here because the test later opens the database file itself.
        string store = await TestStores.NewAsync("sqlite");
        await using var server = new ServerFactory(new Dictionary<string, string> { ["store"] = store, ["workers"] = "0" });
        var api = new Api(server.CreateClient());
        var (id, token) = await api.RegisterAsync("Secret");
        Assert.Equal(43, token.Length);
        var (_, other) = await api.RegisterAsync("Other");
        Assert.NotEqual(token, other);

        var body = new { board = "main", score = 5, build = "x", replay = Replay };
        var accepted = await api.SubmitAsync(token, body);
        Assert.Equal(HttpStatusCode.Accepted, accepted.StatusCode);
        // The answer names the token's player: a game whose stored id is another's puts it right.
        using (var answer = JsonDocument.Parse(await accepted.Content.ReadAsStringAsync()))
            Assert.Equal(id, answer.RootElement.GetProperty("playerId").GetString());
        // Changing only the last character, to A or to B if it was A already, keeps the length and
        // is sure to differ from the real token. The other bad tokens have the wrong length, so
        // they must not be reported as an unknown player.
        var forged = token[..^1] + (token[^1] == 'A' ? 'B' : 'A');
        // Only a well-shaped token that matches nobody is an unknown player (the game then registers anew); a
        // missing or mangled header is not, so a proxy that drops it makes no ghost players.
        foreach (var (bad, unknown) in new[] { (forged, true), ("short", false), (token + "x", false), ("", false) })
        {
            var refused = await api.SubmitAsync(bad, body);
            await AssertProblem(refused, HttpStatusCode.Unauthorized);
            using var doc = JsonDocument.Parse(await refused.Content.ReadAsStringAsync());
            // A missing flag and a false one both count as not unknown.
            Assert.Equal(unknown, doc.RootElement.TryGetProperty("unknownPlayer", out var flag) && flag.GetBoolean());
        }
        var none = await api.Http.PostAsJsonAsync("/api/v1/scores", body);
        await AssertProblem(none, HttpStatusCode.Unauthorized);
        Assert.DoesNotContain("unknownPlayer", await none.Content.ReadAsStringAsync());
        // The token is good here, so the bad board name must give 400 and not 401.
        await AssertProblem(await api.SubmitAsync(token, new { board = "bad board!", score = 5, build = "x", replay = Replay }), HttpStatusCode.BadRequest);

        // Checked after all the requests, so the lines logged for the refused tokens are covered
        // too.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(token) || l.Contains(forged));
        await using var c = new SqliteConnection("Data Source=" + store["sqlite:".Length..]);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // All columns are read, so one added later is checked as well.
        cmd.CommandText = "SELECT * FROM players WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        await using var row = await cmd.ExecuteReaderAsync();
        Assert.True(await row.ReadAsync());
        for (int i = 0; i < row.FieldCount; i++)
        {
            var v = row.GetValue(i);
            Assert.False(v is string s && s.Contains(token));
            // A blob in this row must be the SHA-256 of the token's ASCII bytes. A new blob column
            // with other content would fail here.
            if (v is byte[] b) Assert.Equal(SHA256.HashData(Encoding.ASCII.GetBytes(token)), b);
        }
    }

    [Fact]
    public async Task A_failure_inside_is_a_plain_500_problem_without_a_stack_trace()
    {
        // For a single service the container hands out the last registration, which is how a test
        // store can take the place of the configured one.
        await using var server = await Server(services: s => s.AddSingleton<ILeaderboardStore>(new FailingStore()));
        var client = server.CreateClient();
        var r = await client.PostAsJsonAsync("/api/v1/players", new { name = "Boom" });
        await AssertProblem(r, HttpStatusCode.InternalServerError);
        string body = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("FailingStore", body);
        Assert.DoesNotContain("disk on fire", body);
        // Lines of a .NET stack trace begin with "   at ", so the problem text itself must not
        // contain the word between spaces either.
        Assert.DoesNotContain(" at ", body);
        Assert.Contains(server.Logs.Lines, l => l.Contains("disk on fire"));
        // The failing store is still in place, yet these must answer 404 and 400 rather than 500.
        await AssertProblem(await client.GetAsync("/api/v1/nothing-here"), HttpStatusCode.NotFound);
        await AssertProblem(await client.GetAsync("/api/v1/scores/not-a-guid"), HttpStatusCode.NotFound);
        await AssertProblem(await client.GetAsync("/api/v1/leaderboards/main?limit=1000"), HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task A_name_equal_to_another_players_after_case_and_width_folding_is_taken()
    {
        await using var server = await Server();
        var api = new Api(server.CreateClient());
        var (_, alice) = await api.RegisterAsync("Alice");
        // A new player is never refused for its name (every game starts as "Player"): it gets a free numbered one.
        var given = new List<string>();
        foreach (var clash in new[] { "alice", "ALICE", "Ａｌｉｃｅ", "ａＬＩＣＥ" })
        {
            var r = await api.Http.PostAsJsonAsync("/api/v1/players", new { name = clash });
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            given.Add(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("name").GetString()!);
        }
        // The spelling sent is kept, but the numbers are shared, because "ALICE 2" folds to the
        // same name as "alice 2" and is taken; so the second clash gets 3, and so on.
        Assert.Equal(["alice 2", "ALICE 3", "Ａｌｉｃｅ 4", "ａＬＩＣＥ 5"], given);
        var longName = new string('x', PlayerName.MaxLength);
        await api.RegisterAsync(longName);
        var numbered = await api.Http.PostAsJsonAsync("/api/v1/players", new { name = longName });
        // The suffix " 2" takes two characters, so the name is cut by two to stay within
        // MaxLength.
        Assert.Equal(new string('x', PlayerName.MaxLength - 2) + " 2",
            JsonDocument.Parse(await numbered.Content.ReadAsStringAsync()).RootElement.GetProperty("name").GetString());
        var (_, bob) = await api.RegisterAsync("Bob");
        var rename = new HttpRequestMessage(HttpMethod.Put, "/api/v1/players/me") { Content = JsonContent.Create(new { name = "ALICE" }) };
        rename.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bob);
        // A rename to a taken name is refused with 409; only a registration gets a numbered name.
        await AssertProblem(await api.Http.SendAsync(rename), HttpStatusCode.Conflict);
        // Alice may change her own name's case.
        var own = new HttpRequestMessage(HttpMethod.Put, "/api/v1/players/me") { Content = JsonContent.Create(new { name = "ALICE" }) };
        own.Headers.Authorization = new AuthenticationHeaderValue("Bearer", alice);
        Assert.Equal(HttpStatusCode.OK, (await api.Http.SendAsync(own)).StatusCode);
    }

    /// <summary>
    /// The level must be a whole number, so 2.5 is refused like a string, and key_tutorial does not
    /// take a number. The last row is an array, where there is no field to name.
    /// </summary>
    [Theory]
    [InlineData("{\"key_cleared_level\": \"3\"}", "prefs.key_cleared_level")]
    [InlineData("{\"key_cleared_level\": true}", "prefs.key_cleared_level")]
    [InlineData("{\"key_cleared_level\": null}", "prefs.key_cleared_level")]
    [InlineData("{\"key_cleared_level\": {}}", "prefs.key_cleared_level")]
    [InlineData("{\"key_cleared_level\": []}", "prefs.key_cleared_level")]
    [InlineData("{\"key_cleared_level\": 2.5}", "prefs.key_cleared_level")]
    [InlineData("{\"key_tutorial\": 1}", "prefs.key_tutorial")]
    [InlineData("[1]", "prefs must be an object")]
    public async Task Stored_state_of_the_wrong_type_is_a_400_naming_the_field(string prefs, string says)
    {
        await using var server = await Server();
        var api = new Api(server.CreateClient());
        var (_, token) = await api.RegisterAsync("Prefs");
        // The body is put together by hand so that prefs goes in as the raw JSON of the row. The
        // replay is serialized because its line breaks need escaping.
        string body = "{\"board\":\"main\",\"score\":1,\"build\":\"x\",\"replay\":" + JsonSerializer.Serialize(Replay) + ",\"prefs\":" + prefs + "}";
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/scores") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var r = await api.Http.SendAsync(req);
        await AssertProblem(r, HttpStatusCode.BadRequest);
        Assert.Contains(says, (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
    }

    [Fact]
    public async Task Health_probes_have_their_own_rate_limit_and_requests_are_not_logged_below_Warning()
    {
        await using var server = await Server(new() { ["rate-health"] = "3" });
        var http = server.CreateClient();
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        var limited = await http.GetAsync("/healthz");
        await AssertProblem(limited, HttpStatusCode.TooManyRequests);
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // The API keeps its own budget.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/api/v1/leaderboards/main")).StatusCode);
        // Only lines that begin with this level and category count; the server's own information
        // lines may appear.
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Information Microsoft.AspNetCore", StringComparison.Ordinal));
    }

    /// <summary>
    /// The whole body would take 134 writes with 0.1 s between them, over 13 s. An answer within 12
    /// s therefore shows that the server gave up on the body and did not wait for its end. A raw
    /// socket is used so the test can set the pace itself.
    /// </summary>
    [Fact]
    public async Task A_body_trickled_in_below_the_minimum_rate_is_cut_off()
    {
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--store", await TestStores.NewAsync("sqlite"), "--workers", "0"]);
        await app.StartAsync();
        try
        {
            // Port 0 lets the system choose a port, so the address is known only after StartAsync.
            var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
                .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
            var uri = new Uri(address);
            using var tcp = new System.Net.Sockets.TcpClient();
            await tcp.ConnectAsync(uri.Host, uri.Port);
            var stream = tcp.GetStream();
            // 4000 bytes declared (under the route's cap), sent at 300 bytes a second: 13 s for the whole body.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /api/v1/players HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n"));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool answered = false;
            for (int sent = 0; sent < 4000 && !answered; sent += 30)
            {
                // A write fails with an IOException once the server has closed the connection, and
                // that ends the loop like an answer does.
                try
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(new string(' ', 30)));
                    await Task.Delay(100);
                    // Poll is true when there is data to read or the connection was closed, and
                    // with 0 it does not wait.
                    answered = tcp.Client.Poll(0, System.Net.Sockets.SelectMode.SelectRead);
                }
                catch (IOException) { answered = true; }
            }
            var seconds = clock.Elapsed.TotalSeconds;
            var buffer = new byte[512];
            int n = 0;
            // If the read fails, n stays 0 and the answer is empty, so the check for 408 below
            // fails with nothing to show.
            try { n = await stream.ReadAsync(buffer); } catch (IOException) { }
            string answer = Encoding.ASCII.GetString(buffer, 0, n);
            Assert.True(answered && seconds < 12, $"after {seconds:0.0} s: '{answer}'");
            Assert.StartsWith("HTTP/1.1 408", answer);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// One value that is no number, one number out of range and one unknown kind of store.
    /// </summary>
    [Theory]
    [InlineData("--workers", "many")]
    [InlineData("--verify-wall-seconds", "0")]
    [InlineData("--store", "mysql:whatever")]
    public void A_bad_setting_is_a_usage_error_before_anything_starts(string key, string value)
    {
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            // Main has to return by itself: if a value were accepted, it would go on to run the
            // server on a free port.
            Assert.Equal(Program.UsageError, Program.Main([key, value, "--urls", "http://127.0.0.1:0", "--data-dir", TestStores.TempFolder()]));
        }
        finally
        {
            Console.SetError(before);
        }
        // The prefix tells a message written for the user from the dump of an unhandled exception.
        Assert.StartsWith("vorlane-server: ", error.ToString());
    }
}
