using System.Diagnostics;

namespace vorlane.server.bench;

/// <summary>
/// The worst CPU one submission can cost: each replay is first put to the submission checks (refused ones cost no
/// child), then verified by the server's own verifier and sandbox with its default limits; CPU is the children's own.
/// </summary>
public static class CostBench
{
    public static async Task<int> Run(string[] args)
    {
        using var logs = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddConsole());
        var builds = GameBuilds.Load([], logs.CreateLogger<GameBuilds>());
        var build = builds.All.Single();
        var (honest, score) = VerifyBench.Record(build);
        var options = new ServerOptions();
        var sandbox = new Sandbox(options, logs.CreateLogger<Sandbox>());
        var verifier = new ReplayVerifier(builds, new GameRunner(options, sandbox, logs.CreateLogger<GameRunner>()), options, logs.CreateLogger<ReplayVerifier>());
        Console.WriteLine($"limits: {options.VerifyCpuSeconds} CPU s, {options.VerifyWallSeconds} s wall, {options.MaxGameSeconds} game s; " +
                          $"own user {sandbox.OwnUser}, namespaces {sandbox.Isolated}, read-only view {sandbox.ReadOnlyView}, prlimit {sandbox.Limits}");
        long frames240 = (long)(options.MaxGameSeconds * ReplayCheck.MaxFramesPerSecond);
        var cases = new (string what, string replay, long claim)[]
        {
            ("honest 5-minute bot session", honest, score),
            ("36 bytes: 144 000 000 frames of 0.1 ms", "seed 1\n1 dt 0.0001\nend 144000000\n", 1),
            ("the game-time cap at 60 Hz, no input", $"seed 1\nend {(long)(options.MaxGameSeconds * 60)}\n", 1),
            ("the game-time cap at 240 Hz, no input", $"seed 1\n1 dt {1 / ReplayCheck.MaxFramesPerSecond:R}\nend {frames240}\n", 1),
            ("frames of 1 s (5 physics steps each) up to the cap", $"seed 1\n1 dt 1\nend {(long)options.MaxGameSeconds}\n", 1),
        };
        foreach (var (what, replay, claim) in cases)
        {
            if (ReplayCheck.Check(replay, options.MaxGameSeconds) is { } refused)
            {
                Console.WriteLine($"{what}: refused at submission ({refused.Detail}); no child");
                continue;
            }
            double cpu0 = VerifyBench.ChildCpuSeconds();
            var wall = Stopwatch.StartNew();
            var verdict = await verifier.VerifyAsync(new VerificationJob("cost", "p", "main", claim, build.Id, replay, "{}", 1), CancellationToken.None);
            Console.WriteLine($"{what}: {VerifyBench.ChildCpuSeconds() - cpu0:0.00} CPU s, {wall.Elapsed.TotalSeconds:0.00} s wall; " +
                              (verdict.Accepted ? "accepted" : "rejected: " + verdict.Reason));
        }
        sandbox.Dispose();
        return 0;
    }
}
