/*
 * Exercises the submission queue, the boards and player names on each kind of store that
 * TestStores.Kinds yields, calling ILeaderboardStore directly with no server in between. A test
 * creates players, adds submissions, claims them under a worker's name and completes them with a
 * verdict, then reads back the board, a standing or a submission's state. The clock is a number
 * the test passes to the add, claim and complete calls, so leases run out only when the test moves
 * it on. Tests that need several store objects on the same data, or the stored length of a replay,
 * also keep the setting string the store was opened from.
 */
namespace vorlane.server.tests;

/// <summary>The verification queue and the boards, straight on each store.</summary>
public class QueueTests
{
    static async Task<ILeaderboardStore> Store(string kind) => (await StoreAndSetting(kind)).store;

    /// <summary>
    /// Hands back the setting along with the store, so that a test can open further store objects
    /// on the same data or measure a stored replay. The caller owns the store and disposes it.
    /// Since the migration runs twice here, a migration that cannot be repeated fails the tests
    /// before their own steps begin.
    /// </summary>
    static async Task<(ILeaderboardStore store, string setting)> StoreAndSetting(string kind)
    {
        string setting = await TestStores.NewAsync(kind);
        var store = TestStores.Open(setting);
        await store.MigrateAsync();
        await store.MigrateAsync(); // a second instance's start finds the schema current
        return (store, setting);
    }

    /// <summary>
    /// The bearer token is hashed and then forgotten: these tests talk to the store by player id
    /// and never sign in. Names must differ after folding, or CreatePlayerAsync throws
    /// NameTakenException, which is why loops append a counter.
    /// </summary>
    static async Task<string> Player(ILeaderboardStore store, string name)
    {
        string id = Guid.NewGuid().ToString("D");
        await store.CreatePlayerAsync(id, name, BearerToken.Hash(BearerToken.NewToken()), 1);
        return id;
    }

    /// <summary>
    /// Builds a submission with a fresh id but does not store it. The replay text is 13 characters
    /// long (6 + 1 + 5 + 1, counting both line ends), which matters to the tests that look at
    /// replay length or quota.
    /// </summary>
    static NewSubmission Claim(string player, long score, string board = "main", string address = "") =>
        new(Guid.NewGuid().ToString("D"), player, board, score, "b", "seed 1\nend 1\n", "{}", address);

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Concurrent_workers_never_claim_one_submission_twice(string kind)
    {
        var (store, setting) = await StoreAndSetting(kind);
        await using var _ = store;
        var queued = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            // One player each: a player's newer submission would replace its waiting one.
            var s = Claim(await Player(store, "P" + i), i);
            queued.Add(s.Id);
            await store.AddSubmissionAsync(s, 1000 + i);
        }
        var claimed = new System.Collections.Concurrent.ConcurrentBag<(string worker, string id)>();
        // Separate store objects: as separate server instances, each with its own connections.
        var instances = new List<ILeaderboardStore>();
        for (int i = 0; i < 4; i++) instances.Add(TestStores.Open(setting));
        // Twelve workers share four stores: w0, w4 and w8 all use instance 0, so claims race both
        // inside one store object and between several. Each worker loops until ClaimAsync returns
        // null. All of them pass 5000 as the time and 60000 as the lease end, so no lease can run
        // out, and an id handed out twice would be a real double claim.
        await Task.WhenAll(Enumerable.Range(0, 12).Select(w => Task.Run(async () =>
        {
            var mine = instances[w % instances.Count];
            while (await mine.ClaimAsync($"w{w}", 5000, 60000) is { } job) claimed.Add(($"w{w}", job.Id));
        })));
        // The two checks need each other. One id claimed twice on top of the rest makes 61 claims;
        // one claimed twice while another is lost still makes 60, but leaves only 59 distinct ids.
        Assert.Equal(60, claimed.Count);
        Assert.Equal(queued, claimed.Select(c => c.id).ToHashSet());
        var (owner, first) = claimed.First();
        // Which worker got this job depends on the race, so the stranger is picked as any other
        // worker name. Only the claim's owner may complete it, and only once: the verdict ends the
        // claim, so the owner's second call returns false too.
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
        // At 150 the lease to 200 still holds and there is no other submission, so nothing can be
        // handed out. At 201 it has run out, and the same submission goes to the next worker that
        // asks.
        Assert.Null(await store.ClaimAsync("other", now: 150, leaseUntil: 250));
        var second = await store.ClaimAsync("other", now: 201, leaseUntil: 300);
        Assert.Equal(s.Id, second!.Id);
        // The crashed claim was an interruption, not an attempt.
        Assert.Equal((1, 1), (second.Attempts, second.Interruptions));
        // The late verdict says accepted and the valid one says rejected, so the two cannot be
        // confused afterwards: a rejected state and an empty board show that the late one left
        // nothing behind.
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
        // Takes one submission from queue to accepted verdict. The queue must be empty on entry,
        // or the claim would return another id and fail the check. The shared clock t grows by one
        // per call, so a, b and c are first accepted at 10, 11 and 12.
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
        // The player's best rises from 100 to 150 here; the 50 that follows is accepted as a valid
        // claim but must not lower it.
        await Accept(a, 150);
        await Accept(a, 50);
        await Accept(c, 999, board: "other");
        var top = await store.TopAsync("main", 10);
        // Players b and c tie at 200, and b, accepted at 11 against 12, is listed first. The 999
        // on the other board must not show here.
        Assert.Equal([(b, 200L), (c, 200L), (a, 150L)], top.Select(e => (e.PlayerId, e.Score)).ToArray());
        // Listed second, c still has rank 1, because rank counts only strictly higher scores. Two
        // players stand above a, so its rank is 3 and rank 2 is not given out.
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
        // A fixed seed makes each run draw the same players and scores, so a failure can be
        // repeated.
        var rng = new Random(5);
        // The test's own model of the board: each player's highest score so far, updated alongside
        // the store and compared with it at the end.
        var best = new Dictionary<string, long>();
        var players = new List<string>();
        for (int i = 0; i < 120; i++) players.Add(await Player(store, "P" + i));
        long t = 1;
        // Scores across several buckets, with ties, bucket edges and players improving, standing still and falling back.
        long[] edges = [0, 255, 256, 511, 512, 1024];
        for (int round = 0; round < 300; round++)
        {
            string p = players[rng.Next(players.Count)];
            // Every tenth round takes one of the edge values, which lie on a multiple of 256 or
            // one below it; the others draw from 0 to 1499.
            long score = round % 10 == 0 ? edges[rng.Next(edges.Length)] : rng.Next(1500);
            var s = Claim(p, score);
            await store.AddSubmissionAsync(s, t);
            // The result can be ignored: each round ends with an empty queue, so the claim can
            // only return s, and the completion below would return false otherwise.
            await store.ClaimAsync("w", t, t + 1000);
            Assert.True(await store.CompleteAsync("w", s.Id, true, null, t++));
            // The default of -1 is lower than any score drawn, so a player's first score always
            // counts, even 0.
            best[p] = Math.Max(best.GetValueOrDefault(p, -1), score);
        }
        foreach (var (p, score) in best)
        {
            // The plain definition of rank, worked out by a full count: best scores of 512, 511,
            // 511 and 256 give ranks 1, 2, 2 and 4. StandingAsync has to agree for every player
            // who has a score.
            long rank = 1 + best.Values.Count(v => v > score);
            Assert.Equal(new PlayerStanding(rank, score), await store.StandingAsync("main", p));
        }
        var top = await store.TopAsync("main", 100);
        // Compares scores only, because the model does not record in which order tied players
        // belong.
        Assert.Equal(best.Values.OrderDescending().Take(100), top.Select(e => e.Score));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_queue_serves_each_address_in_turn_and_a_newer_submission_replaces_the_players_waiting_one(string kind)
    {
        var (store, setting) = await StoreAndSetting(kind);
        await using var _ = store;
        // A flood: six players behind one address; then one honest player elsewhere.
        var flood = new List<NewSubmission>();
        for (int i = 0; i < 6; i++)
        {
            var s = Claim(await Player(store, "F" + i), i, address: "203.0.113.9");
            flood.Add(s);
            Assert.Equal(SubmissionAdmission.Queued, await store.AddSubmissionAsync(s, 10 + i));
        }
        string honestPlayer = await Player(store, "H");
        var first = Claim(honestPlayer, 5, address: "198.51.100.1");
        await store.AddSubmissionAsync(first, 20);
        var honest = Claim(honestPlayer, 7, address: "198.51.100.1");
        await store.AddSubmissionAsync(honest, 21);
        var replaced = await store.GetSubmissionAsync(first.Id);
        // The replaced submission is not deleted: its player can still read the verdict and its
        // reason, while the replay text is emptied.
        Assert.Equal(("rejected", SqlStore.ReplacedReason), (replaced!.State, replaced.Reason));
        Assert.Equal(0, await TestStores.ReplayLengthAsync(setting, first.Id));

        // One worker: the flood's oldest goes first, but once it is done the honest one, younger than the whole
        // backlog, is next; then the flood's next, and so on in turn.
        var a = await store.ClaimAsync("w", 100, 10_000);
        Assert.Equal(flood[0].Id, a!.Id);
        Assert.True(await store.CompleteAsync("w", a.Id, false, "no", 101));
        var b = await store.ClaimAsync("w", 102, 10_000);
        Assert.Equal(honest.Id, b!.Id);
        // The honest submission is still claimed by w, so a second worker asks. The turn is back
        // with the flood's address, whose oldest waiting entry is now flood[1].
        var c = await store.ClaimAsync("w2", 103, 10_000);
        Assert.Equal(flood[1].Id, c!.Id);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Open_work_per_address_and_stored_replays_per_player_are_capped(string kind)
    {
        await using var store = await Store(kind);
        // Small limits make both caps reachable in a few calls: two open submissions per address
        // and 40 characters of stored replay per player.
        var limits = new SubmissionLimits(MaxOpenPerAddress: 2, ReplayQuotaChars: 40);
        string p1 = await Player(store, "P1"), p2 = await Player(store, "P2"), p3 = await Player(store, "P3");
        Assert.Equal(SubmissionAdmission.Queued, await store.AddSubmissionAsync(Claim(p1, 1, address: "a"), 1, limits: limits));
        Assert.Equal(SubmissionAdmission.Queued, await store.AddSubmissionAsync(Claim(p2, 1, address: "a"), 2, limits: limits));
        // P1 and P2 hold both places at address a. The same player gets in from address b on the
        // next call, so the refusal depends on the address, not the player.
        Assert.Equal(SubmissionAdmission.AddressBusy, await store.AddSubmissionAsync(Claim(p3, 1, address: "a"), 3, limits: limits));
        Assert.Equal(SubmissionAdmission.Queued, await store.AddSubmissionAsync(Claim(p3, 1, address: "b"), 4, limits: limits));
        // A player's newer submission replaces its own, so it never counts against its address twice.
        Assert.Equal(SubmissionAdmission.Queued, await store.AddSubmissionAsync(Claim(p1, 2, address: "a"), 5, limits: limits));
        // 14 characters a replay: a player keeps at most 40, counting what the board keeps of its accepted ones.
        var job = await store.ClaimAsync("w", 10, 1000);
        Assert.True(await store.CompleteAsync("w", job!.Id, true, null, 11));
        // Address c has at most one open submission before each of the next two calls, below its
        // cap of two, so the quota alone decides. P2 has 13 characters stored at most, and 25 more
        // make 38, which fits in 40. P3's 41 are over the limit by themselves.
        var more = Claim(p2, 9, address: "c");
        Assert.Equal(SubmissionAdmission.Queued, await store.AddSubmissionAsync(more with { Replay = new string('x', 25) }, 12, limits: limits));
        Assert.Equal(SubmissionAdmission.OverQuota, await store.AddSubmissionAsync(Claim(p3, 3, address: "c") with { Replay = new string('x', 41) }, 13, limits: limits));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Claims_lost_to_crashed_instances_cost_the_submission_no_attempt(string kind)
    {
        await using var store = await Store(kind);
        var s = Claim(await Player(store, "P"), 10);
        await store.AddSubmissionAsync(s, 1);
        long t = 100;
        // The claims come at 100, 1100, 2100 and 3100 with leases of 500, so each one finds the
        // lease before it expired. The survivor asks at 4100: five claims in all, counted as four
        // interruptions and one attempt.
        for (int crash = 0; crash < 4; crash++, t += 1000) await store.ClaimAsync("crashed-" + crash, t, t + 500);
        var job = await store.ClaimAsync("survivor", t, t + 500);
        Assert.Equal((s.Id, 1, 4), (job!.Id, job.Attempts, job.Interruptions));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Replays_are_kept_only_while_they_can_matter(string kind)
    {
        var (store, setting) = await StoreAndSetting(kind);
        await using var _ = store;
        string p = await Player(store, "P");
        // Queues, claims and judges one submission at a single moment, and returns its id. The id
        // check fails if anything else is waiting, so each call also proves that the queue was
        // empty before it.
        async Task<string> Verdict(long score, bool accepted, long at)
        {
            var s = Claim(p, score);
            await store.AddSubmissionAsync(s, at);
            var job = await store.ClaimAsync("w", at, at + 1000);
            Assert.Equal(s.Id, job!.Id);
            Assert.True(await store.CompleteAsync("w", s.Id, accepted, accepted ? null : "no", at));
            return s.Id;
        }
        string best = await Verdict(100, true, 1_000);
        string lower = await Verdict(50, true, 2_000);
        string refusedOld = await Verdict(999, false, 3_000);
        string refusedNew = await Verdict(998, false, 90_000_000);
        var unknownBuild = Claim(p, 1);
        // With a rejectedReason the submission is stored as already refused and keeps no replay.
        // It must not enter the queue either: the last Verdict call would then claim it first and
        // fail its id check.
        await store.AddSubmissionAsync(unknownBuild, 4_000, rejectedReason: "unknown build");
        Assert.Equal(0, await TestStores.ReplayLengthAsync(setting, unknownBuild.Id));
        Assert.True(await TestStores.ReplayLengthAsync(setting, best) > 0);
        Assert.Equal(0, await TestStores.ReplayLengthAsync(setting, lower));
        // A day after their verdict, refused replays go; their verdicts stay readable.
        Assert.Equal(1, await store.DropRefusedReplaysAsync(90_000_000 - 86_400_000));
        Assert.Equal(0, await TestStores.ReplayLengthAsync(setting, refusedOld));
        Assert.True(await TestStores.ReplayLengthAsync(setting, refusedNew) > 0);
        Assert.Equal("no", (await store.GetSubmissionAsync(refusedOld))!.Reason);
        // A new best supersedes the old one's replay.
        string better = await Verdict(200, true, 5_000);
        Assert.Equal(0, await TestStores.ReplayLengthAsync(setting, best));
        Assert.True(await TestStores.ReplayLengthAsync(setting, better) > 0);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Two_players_never_hold_names_equal_after_folding_even_when_they_ask_at_once(string kind)
    {
        var (store, setting) = await StoreAndSetting(kind);
        await using var _ = store;
        // Separate store objects, as separate instances that each checked the name was free.
        var instances = new List<ILeaderboardStore>();
        for (int i = 0; i < 4; i++) instances.Add(TestStores.Open(setting));
        // The four names differ only in letter case or in the use of full-width letters, and fold
        // to the same name.
        string[] names = ["Alice", "ALICE", "ａｌｉｃｅ", "alice"];
        // Only NameTakenException counts as losing the race. Any other failure, such as a database
        // error under contention, comes out through WhenAll and fails the test.
        var results = await Task.WhenAll(names.Select((name, i) => Task.Run(async () =>
        {
            try
            {
                await instances[i].CreatePlayerAsync(Guid.NewGuid().ToString("D"), name, BearerToken.Hash(BearerToken.NewToken()), 1);
                return true;
            }
            catch (NameTakenException)
            {
                return false;
            }
        })));
        Assert.Single(results, r => r);
        string bob = await Player(store, "Bob");
        await Assert.ThrowsAsync<NameTakenException>(() => store.RenamePlayerAsync(bob, "ALICE"));
        // Folded, this is the name the player already holds. A player's own name must not count as
        // taken, or nobody could change its letter case.
        Assert.True(await store.RenamePlayerAsync(bob, "BOB"));
        foreach (var s in instances) await s.DisposeAsync();
    }
}
