/*
 * Sends requests under invented peer addresses and looks for 429 to learn which client they were
 * counted against. The HTTP tests get their server from one helper and name the peer in the
 * TestPeer header. The last two tests need no server of their own: one joins proxy arguments, the
 * other expects Main to refuse a bad one.
 */
using System.Net;

namespace vorlane.server.tests;

/// <summary>
/// Who counts as one client for the limits and the queue: an IPv4 address, an IPv6 /64, and the forwarded client
/// only when the peer is a proxy named by --trust-proxy.
/// </summary>
public class AddressTests
{
    const string Replay = "seed 1\n10 down 540 960\n14 up 540 960\nend 600\n";

    static async Task<ServerFactory> Server(Dictionary<string, string> extra)
    {
        // With no workers the submissions stay in the queue, which the cap test needs: the first
        // two must still be waiting when the third comes.
        var settings = new Dictionary<string, string> { ["store"] = await TestStores.NewAsync("sqlite"), ["workers"] = "0" };
        foreach (var (k, v) in extra) settings[k] = v;
        return new ServerFactory(settings, TestPeer.Add);
    }

    [Theory]
    [InlineData("", "192.0.2.1", "198.51.100.1 198.51.100.2 198.51.100.3 198.51.100.4", true)]
    [InlineData("10.0.0.0/8", "10.0.0.5", "198.51.100.1 198.51.100.2 198.51.100.3 198.51.100.4", false)]
    [InlineData("10.0.0.0/8 fd00::/8", "fd00::7", "198.51.100.1 198.51.100.2 198.51.100.3 198.51.100.4", false)]
    [InlineData("10.0.0.0/8", "10.0.0.5", "198.51.100.1 198.51.100.1 198.51.100.1 198.51.100.1", true)]
    [InlineData("10.0.0.0/8", "192.0.2.1", "198.51.100.1 198.51.100.2 198.51.100.3 198.51.100.4", true)]
    [InlineData("", "2001:db8:1:2::1 2001:db8:1:2::2 2001:db8:1:2:ffff::3 2001:db8:1:2::4", "", true)]
    [InlineData("", "2001:db8:1:2::1 2001:db8:1:3::1 2001:db8:1:4::1 2001:db8:1:5::1", "", false)]
    [InlineData("", "198.51.100.1 198.51.100.2 198.51.100.3 198.51.100.4", "", false)]
    public async Task Requests_count_against_the_client_a_trusted_proxy_names_or_else_the_peers_address_or_64(
        string trust, string peers, string forwarded, bool shareOneBudget)
    {
        var settings = new Dictionary<string, string> { ["rate-per-address"] = "3" };
        if (trust.Length > 0) settings["trust-proxy"] = trust;
        await using var server = await Server(settings);
        var http = server.CreateClient();
        var peerList = peers.Split(' ');
        // An empty string must give an empty list: a plain Split would give one empty entry, and
        // forwardedList[1] would then be out of range.
        var forwardedList = forwarded.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        HttpStatusCode last = HttpStatusCode.OK;
        for (int i = 0; i < 4; i++)
        {
            var req = new HttpRequestMessage(HttpMethod.Get, "/api/v1/leaderboards/main");
            req.Headers.Add(TestPeer.Header, peerList[i % peerList.Length]);
            if (forwardedList.Length > 0) req.Headers.Add("X-Forwarded-For", forwardedList[i]);
            last = (await http.SendAsync(req)).StatusCode;
        }
        Assert.Equal(shareOneBudget ? HttpStatusCode.TooManyRequests : HttpStatusCode.OK, last);
    }

    [Fact]
    public async Task Waiting_submissions_are_capped_per_address_with_Retry_After()
    {
        await using var server = await Server(new() { ["max-pending-per-address"] = "2" });
        var http = server.CreateClient();
        var api = new Api(http);
        int claims = 0;
        async Task<HttpResponseMessage> Submit(string peer)
        {
            // Each a claim of its own (one claim counts once).
            int score = ++claims;
            // A new player for each call, so that the submissions share an address and not a
            // player.
            var (_, token) = await api.RegisterAsync("P" + Guid.NewGuid().ToString("N")[..8]);
            var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/scores")
            {
                Content = System.Net.Http.Json.JsonContent.Create(new { board = "main", score, build = await api.BuildIdAsync(), replay = Replay, session = Api.SessionFor(1) }),
            };
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            req.Headers.Add(TestPeer.Header, peer);
            return await http.SendAsync(req);
        }
        Assert.Equal(HttpStatusCode.Accepted, (await Submit("2001:db8:9:9::1")).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await Submit("2001:db8:9:9::2")).StatusCode);
        // The fifth group, 1, belongs to the host half, so this is still the /64 of the first two;
        // 9:a below is another /64 with room of its own.
        var third = await Submit("2001:db8:9:9:1::3");
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.True(third.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.Accepted, (await Submit("2001:db8:9:a::1")).StatusCode);
    }

    /// <summary>
    /// Repeated or space-separated values become one comma-separated value behind the other
    /// arguments. The arrays are compared by position, so order counts.
    /// </summary>
    [Theory]
    [InlineData("--trust-proxy 10.0.0.0/8 fd00::/8 --workers 0", "--workers 0 --trust-proxy 10.0.0.0/8,fd00::/8")]
    [InlineData("--trust-proxy 10.0.0.0/8 --workers 0 --trust-proxy 192.0.2.1", "--workers 0 --trust-proxy 10.0.0.0/8,192.0.2.1")]
    [InlineData("--trust-proxy=10.0.0.0/8 --trust-proxy=fd00::/8", "--trust-proxy 10.0.0.0/8,fd00::/8")]
    [InlineData("--workers 0", "--workers 0")]
    public void Every_trusted_proxy_on_the_command_line_is_kept(string given, string read) =>
        Assert.Equal(read.Split(' '), TrustedProxies.JoinArguments(given.Split(' ')));

    [Theory]
    [InlineData("10.0.0.0/33")]
    [InlineData("proxy.example")]
    public void A_bad_trusted_proxy_is_a_usage_error(string cidr)
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back even when the assertion
        // fails.
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(Program.UsageError, Program.Main(["--trust-proxy", cidr, "--urls", "http://127.0.0.1:0", "--data-dir", TestStores.TempFolder()]));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Contains("--trust-proxy", error.ToString());
    }
}
