namespace vorlane.server.tests;

/// <summary>The verification queue and the boards, straight on each store.</summary>
public class QueueTests
{
    static async Task<ILeaderboardStore> Store(string kind) => (await StoreAndSetting(kind)).store;

    static async Task<(ILeaderboardStore store, string setting)> StoreAndSetting(string kind)
    {
        string setting = await TestStores.NewAsync(kind);
        var store = TestStores.Open(setting);
        await store.MigrateAsync();
        await store.MigrateAsync(); // a second instance's start finds the schema current
        return (store, setting);
    }

    static async Task<string> Player(ILeaderboardStore store, string name)
    {
        string id = Guid.NewGuid().ToString("D");
        await store.CreatePlayerAsync(id, name, BearerToken.Hash(BearerToken.NewToken()), 1);
        return id;
    }

    static NewSubmission Claim(string player, long score, string board = "main") =>
        new(Guid.NewGuid().ToString("D"), player, board, score, "b", "seed 1\nend 1\n", "{}");

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Concurrent_workers_never_claim_one_submission_twice(string kind)
    {
        var (store, setting) = await StoreAndSetting(kind);
        await using var _ = store;
        string p = await Player(store, "P");
        var queued = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            var s = Claim(p, i);
            queued.Add(s.Id);
            await store.AddSubmissionAsync(s, 1000 + i);
        }
        var claimed = new System.Collections.Concurrent.ConcurrentBag<(string worker, string id)>();
        // Separate store objects: as separate server instances, each with its own connections.
        var instances = new List<ILeaderboardStore>();
        for (int i = 0; i < 4; i++) instances.Add(TestStores.Open(setting));
        await Task.WhenAll(Enumerable.Range(0, 12).Select(w => Task.Run(async () =>
        {
            var mine = instances[w % instances.Count];
            while (await mine.ClaimAsync($"w{w}", 5000, 60000) is { } job) claimed.Add(($"w{w}", job.Id));
        })));
        Assert.Equal(60, claimed.Count);
        Assert.Equal(queued, claimed.Select(c => c.id).ToHashSet());
        var (owner, first) = claimed.First();
        string stranger = owner == "w0" ? "w1" : "w0";
        Assert.False(await store.CompleteAsync(stranger, first, true, null, 6000));
        Assert.True(await store.CompleteAsync(owner, first, true, null, 6000));
        Assert.False(await store.CompleteAsync(owner, first, true, null, 6000));
        foreach (var s in instances) await s.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_claim_whose_lease_ran_out_goes_back_to_the_queue_and_the_late_verdict_is_dropped(string kind)
    {
        await using var store = await Store(kind);
        string p = await Player(store, "P");
        var s = Claim(p, 10);
        await store.AddSubmissionAsync(s, 1);
        var first = await store.ClaimAsync("crashed", now: 100, leaseUntil: 200);
        Assert.Equal(1, first!.Attempts);
        Assert.Null(await store.ClaimAsync("other", now: 150, leaseUntil: 250));
        var second = await store.ClaimAsync("other", now: 201, leaseUntil: 300);
        Assert.Equal(s.Id, second!.Id);
        Assert.Equal(2, second.Attempts);
        Assert.False(await store.CompleteAsync("crashed", s.Id, true, null, 210));
        Assert.True(await store.CompleteAsync("other", s.Id, false, "why", 220));
        var state = await store.GetSubmissionAsync(s.Id);
        Assert.Equal(("rejected", "why"), (state!.State, state.Reason));
        Assert.Empty(await store.TopAsync("main", 10));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_board_keeps_each_players_best_once_and_equal_scores_share_a_rank(string kind)
    {
        await using var store = await Store(kind);
        string a = await Player(store, "A"), b = await Player(store, "B"), c = await Player(store, "C");
        long t = 10;
        async Task Accept(string player, long score, string board = "main")
        {
            var s = Claim(player, score, board);
            await store.AddSubmissionAsync(s, t);
            var job = await store.ClaimAsync("w", t, t + 1000);
            Assert.Equal(s.Id, job!.Id);
            Assert.True(await store.CompleteAsync("w", s.Id, true, null, t++));
        }
        await Accept(a, 100);
        await Accept(b, 200);
        await Accept(c, 200);
        await Accept(a, 150);
        await Accept(a, 50);
        await Accept(c, 999, board: "other");
        var top = await store.TopAsync("main", 10);
        Assert.Equal([(b, 200L), (c, 200L), (a, 150L)], top.Select(e => (e.PlayerId, e.Score)).ToArray());
        Assert.Equal(new PlayerStanding(1, 200), await store.StandingAsync("main", c));
        Assert.Equal(new PlayerStanding(3, 150), await store.StandingAsync("main", a));
        Assert.Null(await store.StandingAsync("other", a));
        Assert.Single(await store.TopAsync("main", 1));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Ranks_from_the_score_counts_match_counting_every_player_above(string kind)
    {
        await using var store = await Store(kind);
        var rng = new Random(5);
        var best = new Dictionary<string, long>();
        var players = new List<string>();
        for (int i = 0; i < 120; i++) players.Add(await Player(store, "P" + i));
        long t = 1;
        // Scores across several buckets, with ties, bucket edges and players improving, standing still and falling back.
        long[] edges = [0, 255, 256, 511, 512, 1024];
        for (int round = 0; round < 300; round++)
        {
            string p = players[rng.Next(players.Count)];
            long score = round % 10 == 0 ? edges[rng.Next(edges.Length)] : rng.Next(1500);
            var s = Claim(p, score);
            await store.AddSubmissionAsync(s, t);
            await store.ClaimAsync("w", t, t + 1000);
            Assert.True(await store.CompleteAsync("w", s.Id, true, null, t++));
            best[p] = Math.Max(best.GetValueOrDefault(p, -1), score);
        }
        foreach (var (p, score) in best)
        {
            long rank = 1 + best.Values.Count(v => v > score);
            Assert.Equal(new PlayerStanding(rank, score), await store.StandingAsync("main", p));
        }
        var top = await store.TopAsync("main", 100);
        Assert.Equal(best.Values.OrderDescending().Take(100), top.Select(e => e.Score));
    }
}
