using System.Diagnostics;

namespace vorlane.server.tests;

/// <summary>
/// Warm verification workers with the real game build: one child verifies replay after replay; a verdict is the same
/// whatever the worker ran before (another session, a broken replay, one that overran, a crash); a worker is replaced
/// after its count of replays, past the memory mark, and after any failure.
/// </summary>
public class WarmWorkerTests
{
    // Frames of a tenth of a millisecond up to a far end frame: hours of wall time.
    const string Endless = "seed 1\n1 dt 0.0001\nend 900000000\n";

    sealed class Rig : IDisposable
    {
        readonly ILoggerFactory factory;

        public Rig(ServerOptions options)
        {
            Logs = new CapturedLogs();
            factory = LoggerFactory.Create(b => b.AddProvider(Logs));
            var builds = GameBuilds.Load([RecordedSession.GamePath], factory.CreateLogger<GameBuilds>());
            Build = Assert.Single(builds.All);
            Runner = new WarmGameRunner(new GameRunner(options, new Sandbox(options, factory.CreateLogger<Sandbox>()), factory.CreateLogger<GameRunner>()), options, factory.CreateLogger<WarmGameRunner>());
            Verifier = new ReplayVerifier(builds, Runner, options, factory.CreateLogger<ReplayVerifier>());
        }

        public CapturedLogs Logs { get; }
        public GameBuild Build { get; }
        public WarmGameRunner Runner { get; }
        public ReplayVerifier Verifier { get; }

        public VerificationJob Job(string replay, long score) => new("j", "p", "main", score, Build.Id, replay, "{}", 1);

        public Task<Verdict> VerifyAsync(VerificationJob job) => Verifier.VerifyAsync(job, CancellationToken.None);

        /// <summary>The one idle worker's process id.</summary>
        public int Worker => Assert.Single(Runner.IdleWorkers(Build.Id));

        public void Dispose()
        {
            Runner.Dispose();
            factory.Dispose();
        }
    }

    [Fact]
    public async Task The_same_replay_gets_the_same_verdict_first_after_other_replays_a_hostile_one_and_a_crash()
    {
        var session = RecordedSession.Get();
        // The hostile replay is cut by its wall time here, not by the CPU limit (which has tests of its own).
        using var rig = new Rig(new ServerOptions { VerifyWallSeconds = 10, VerifyCpuSeconds = 600 });
        var job = rig.Job(session.Replay, session.Score);

        var first = await rig.VerifyAsync(job);
        Assert.Equal(Verdict.Accept, first);
        int worker = rig.Worker;

        // Another session in the same worker, then the first one again: the same child, the same verdict.
        var other = await rig.VerifyAsync(rig.Job(session.WithSeed(2), session.Score));
        Assert.Equal(worker, rig.Worker);
        Assert.Equal(first, await rig.VerifyAsync(job));
        Assert.Equal(worker, rig.Worker);
        Assert.Equal(other, await rig.VerifyAsync(rig.Job(session.WithSeed(2), session.Score)));

        // A replay the game refuses: rejected, and the worker is replaced.
        Assert.False((await rig.VerifyAsync(rig.Job("seed 1\n12 press 1 2\n", 5))).Accepted);
        Assert.Empty(rig.Runner.IdleWorkers(rig.Build.Id));
        Assert.Equal(first, await rig.VerifyAsync(job));
        Assert.NotEqual(worker, worker = rig.Worker);

        // A replay that would play for hours: cut at the wall-time limit, the worker killed.
        Assert.Equal(Verdict.Reject("the replay did not finish within 10 s"), await rig.VerifyAsync(rig.Job(Endless, 5)));
        Assert.False(Alive(worker));
        Assert.Equal(first, await rig.VerifyAsync(job));
        worker = rig.Worker;

        // The worker dies while idle: the next replay gets a new one.
        using (var p = Process.GetProcessById(worker)) p.Kill();
        await WaitUntilGone(worker);
        Assert.Equal(first, await rig.VerifyAsync(job));
        Assert.NotEqual(worker, worker = rig.Worker);

        // The worker dies in the middle of a replay: that one is rejected, the next is as before.
        var killer = Task.Run(async () =>
        {
            await Task.Delay(1500);
            using var p = Process.GetProcessById(worker);
            p.Kill();
        });
        var cut = await rig.VerifyAsync(rig.Job(Endless, 5));
        await killer;
        Assert.StartsWith("the game could not replay it", cut.Reason);
        Assert.Equal(first, await rig.VerifyAsync(job));
    }

    [Fact]
    public async Task A_worker_is_replaced_after_its_count_of_replays_and_past_the_memory_mark()
    {
        var session = RecordedSession.Get();
        using (var rig = new Rig(new ServerOptions { WarmRunsPerWorker = 2 }))
        {
            var job = rig.Job(session.Replay, session.Score);
            Assert.Equal(Verdict.Accept, await rig.VerifyAsync(job));
            int worker = rig.Worker;
            Assert.Equal(Verdict.Accept, await rig.VerifyAsync(job));
            Assert.Empty(rig.Runner.IdleWorkers(rig.Build.Id));
            await WaitUntilGone(worker);
            Assert.Equal(Verdict.Accept, await rig.VerifyAsync(job));
            Assert.NotEqual(worker, rig.Worker);
            Assert.Contains(rig.Logs.Lines, l => l.Contains("recycled after 2 replays"));
        }
        // A mark below any game's working set: every replay gets a fresh worker, and each is still verified.
        using (var rig = new Rig(new ServerOptions { WarmRecycleBytes = 32L * 1024 * 1024 }))
        {
            var job = rig.Job(session.Replay, session.Score);
            Assert.Equal(Verdict.Accept, await rig.VerifyAsync(job));
            Assert.Empty(rig.Runner.IdleWorkers(rig.Build.Id));
            Assert.Equal(Verdict.Accept, await rig.VerifyAsync(job));
            Assert.Contains(rig.Logs.Lines, l => l.Contains("recycled after 1 replays"));
        }
    }

    static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    static async Task WaitUntilGone(int pid)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Alive(pid) && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.False(Alive(pid), $"process {pid} is still alive");
    }
}
