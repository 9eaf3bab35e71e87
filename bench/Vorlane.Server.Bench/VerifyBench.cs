using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace vorlane.server.bench;

/// <summary>
/// Verifications of a real recorded session (the bot, seed 1, 300 s of game time, claiming its best score) by the
/// server's verifier with W in parallel: verifications per second, and CPU seconds per verification from the
/// children's own CPU time (so "per core" does not depend on how busy the machine is). Each worker count runs the
/// cold way (a fresh child per replay) and the warm way (long-lived `vorlane --worker` children, their start-up
/// counted too: they are ended before their CPU time is read), side by side in one run.
/// </summary>
public static class VerifyBench
{
    public static async Task<int> Run(string[] args)
    {
        int count = Program.IntArg(args, 0, 24);
        var workerCounts = Program.Arg(args, 1, "1,4,8").Split(',').Select(w => int.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        using var logs = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddConsole());
        // The build beside the bench, or another one (a ReadyToRun build published with the server's profile).
        var builds = GameBuilds.Load(args.Length > 2 ? [args[2]] : [], logs.CreateLogger<GameBuilds>());
        var build = builds.All.Single();
        var (replay, score) = Record(build);
        var options = new ServerOptions();
        var runner = new GameRunner(options, new Sandbox(options, logs.CreateLogger<Sandbox>()), logs.CreateLogger<GameRunner>());
        var verifier = new ReplayVerifier(builds, runner, options, logs.CreateLogger<ReplayVerifier>());
        var job = new VerificationJob("bench", "p", "main", score, build.Id, replay, "{}", 1);
        Console.WriteLine($"session: 300 s of game time, claim {score}; build {build.FileName} {string.Join(' ', build.Arguments)}; " +
                          $"children isolated from the network: {runner.Isolated}; {Environment.ProcessorCount} cores");
        if ((await verifier.VerifyAsync(job, CancellationToken.None)) != Verdict.Accept) throw new InvalidOperationException("the session does not verify");
        foreach (int w in workerCounts)
        {
            await Measure("cold", w, count, job, verifier);
            using var warm = new WarmGameRunner(runner, options, logs.CreateLogger<WarmGameRunner>());
            await Measure("warm", w, count, job, new ReplayVerifier(builds, warm, options, logs.CreateLogger<ReplayVerifier>()), warm.Dispose);
        }
        return 0;
    }

    static async Task Measure(string kind, int w, int count, VerificationJob job, ReplayVerifier verifier, Action? end = null)
    {
        double cpu0 = ChildCpuSeconds();
        var wall = Stopwatch.StartNew();
        int next = 0, bad = 0;
        await Task.WhenAll(Enumerable.Range(0, w).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) <= count)
                if ((await verifier.VerifyAsync(job, CancellationToken.None)) != Verdict.Accept) Interlocked.Increment(ref bad);
        })));
        double seconds = wall.Elapsed.TotalSeconds;
        // Warm children count their CPU time once they have ended.
        end?.Invoke();
        double cpu = ChildCpuSeconds() - cpu0;
        Console.WriteLine($"{kind} workers {w}: {count} verifications in {seconds:0.00} s = {count / seconds:0.00}/s ({count / seconds / w:0.00}/s per worker); " +
                          $"{cpu / count:0.000} CPU s each = {count / cpu:0.00} per CPU second; rejected {bad}");
    }

    internal static (string replay, long score) Record(GameBuild build, int seconds = 300)
    {
        var dir = Directory.CreateTempSubdirectory("vorlane-verify-bench-");
        try
        {
            var psi = new ProcessStartInfo(build.FileName) { RedirectStandardOutput = true };
            foreach (var a in build.Arguments) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--headless", "--autoplay", "--seed", "1", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--record", Path.Combine(dir.FullName, "s.txt"),
                         "--report", Path.Combine(dir.FullName, "r.json"), "--log-level", "5" })
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "r.json")));
            return (File.ReadAllText(Path.Combine(dir.FullName, "s.txt")), (long)Math.Truncate(doc.RootElement.GetProperty("best").GetDouble()));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>User + system CPU of this process's finished children (Linux: /proc/self/stat cutime, cstime).</summary>
    internal static double ChildCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields after the command: state is field 3, so cutime (16) and cstime (17) are at 13 and 14 here.
        return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
    }
}
