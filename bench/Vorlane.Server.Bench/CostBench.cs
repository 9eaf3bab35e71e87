namespace vorlane.server.bench;

/// <summary>
/// The worst CPU one submission can cost: each replay is first put to the submission checks (refused ones cost no
/// child), then run by the server's own runner and sandbox with its default limits; CPU is the child's whole tree, as
/// its watchdog last read it (every 50 ms).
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
        var runner = new GameRunner(options, sandbox, logs.CreateLogger<GameRunner>());
        Console.WriteLine($"limits: {options.VerifyCpuSeconds} CPU s, {options.VerifyWallSeconds} s wall, {options.MaxGameSeconds} game s; " +
                          $"own user {sandbox.OwnUser}, namespaces {sandbox.Isolated}, read-only view {sandbox.ReadOnlyView}, prlimit {sandbox.Limits}");
        long frames240 = (long)(options.MaxGameSeconds * ReplayCheck.MaxFramesPerSecond);
        var (marathon, marathonScore) = VerifyBench.Record(build, (int)options.MaxGameSeconds - 60);
        var cases = new (string what, string replay, long claim)[]
        {
            ("honest 5-minute bot session", honest, score),
            ("36 bytes: 144 000 000 frames of 0.1 ms", "seed 1\n1 dt 0.0001\nend 144000000\n", 1),
            ("the game-time cap at 60 Hz, no input", $"seed 1\nend {(long)(options.MaxGameSeconds * 60)}\n", 1),
            ("the game-time cap at 240 Hz, no input", $"seed 1\n1 dt {1 / ReplayCheck.MaxFramesPerSecond:R}\nend {frames240}\n", 1),
            ("the game-time cap at 264 Hz (240 and its jitter), no input", $"seed 1\n1 dt {1 / (ReplayCheck.MaxFramesPerSecond * 1.1):R}\nend {(long)(frames240 * 1.1)}\n", 1),
            ("the bot playing up to the game-time cap (60 Hz)", marathon, marathonScore),
            ("frames of 1 s (5 physics steps each) up to the cap", $"seed 1\n1 dt 1\nend {(long)options.MaxGameSeconds}\n", 1),
        };
        foreach (var (what, replay, claim) in cases)
        {
            if (ReplayCheck.Check(replay, options.MaxGameSeconds) is { } refused)
            {
                Console.WriteLine($"{what}: refused at submission ({refused.Detail}); no child");
                continue;
            }
            // The watchdog's own reading of the child's tree: a killed child's CPU never reaches this process's counters.
            var run = await runner.RunAsync(build, replay, "{}", CancellationToken.None);
            run.Report?.Dispose();
            Console.WriteLine($"{what}: {run.Cpu.TotalSeconds:0.00} CPU s, {run.Wall.TotalSeconds:0.00} s wall; {run.Outcome}, exit code {run.ExitCode}");
        }
        sandbox.Dispose();
        return 0;
    }
}
