using System.Diagnostics;

namespace vorlane.server.tests;

/// <summary>
/// The verification child's limits, with stand-in games (shell scripts that print a build id on --version and
/// otherwise misbehave): overruns are killed, the temporary folder goes, nothing of the server's environment or
/// network reaches the child.
/// </summary>
public class GameRunnerTests
{
    static (ReplayVerifier verifier, GameRunner runner, CapturedLogs logs) Verifier(string script, ServerOptions options)
    {
        var logs = new CapturedLogs();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var builds = GameBuilds.Load([script], factory.CreateLogger<GameBuilds>());
        var runner = new GameRunner(options, factory.CreateLogger<GameRunner>());
        return (new ReplayVerifier(builds, runner, options, factory.CreateLogger<ReplayVerifier>()), runner, logs);
    }

    /// <summary>A stand-in game: build id "fake+1"; the body runs in the child's working folder and notes it in OUT.</summary>
    static string Script(string body, out string outFile)
    {
        var dir = TestStores.TempFolder();
        outFile = Path.Combine(dir, "out.txt");
        string path = Path.Combine(dir, "fake-game");
        File.WriteAllText(path, $"#!/bin/sh\nif [ \"$1\" = --version ]; then echo fake+1; exit 0; fi\nOUT='{outFile}'\necho \"pid $$\" > \"$OUT\"\necho \"dir $(pwd)\" >> \"$OUT\"\n{body}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    static VerificationJob Job => new("j", "p", "main", 1, "fake+1", "seed 1\nend 1\n", "{}", 1);

    static Dictionary<string, string> Notes(string outFile) =>
        File.ReadAllLines(outFile).Select(l => l.Split(' ', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");

    static bool Alive(int pid)
    {
        try { return !Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
    }

    [Fact]
    public async Task A_child_that_overruns_its_wall_time_is_killed_and_its_folder_removed()
    {
        var (verifier, _, _) = Verifier(Script("sleep 30", out string notes), new ServerOptions { VerifyWallSeconds = 1 });
        var clock = Stopwatch.StartNew();
        var verdict = await verifier.VerifyAsync(Job, CancellationToken.None);
        Assert.Equal(Verdict.Reject("the replay did not finish within 1 s"), verdict);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
        var n = Notes(notes);
        Assert.False(Alive(int.Parse(n["pid"])));
        Assert.False(Directory.Exists(n["dir"]));
    }

    [Fact]
    public async Task A_child_that_grows_past_the_memory_limit_is_killed()
    {
        var (verifier, _, _) = Verifier(Script("x=$(head -c 400000000 /dev/zero | tr '\\0' a)\nsleep 30", out string notes),
            new ServerOptions { VerifyWallSeconds = 20, VerifyMemoryBytes = 64L * 1024 * 1024 });
        var verdict = await verifier.VerifyAsync(Job, CancellationToken.None);
        Assert.Equal(Verdict.Reject("the replay used more than 64 MiB"), verdict);
        Assert.False(Alive(int.Parse(Notes(notes)["pid"])));
    }

    [Fact]
    public async Task A_child_sees_neither_the_servers_environment_nor_a_network()
    {
        Environment.SetEnvironmentVariable("VORLANE_SERVER_SECRET", "s3cret");
        try
        {
            var (verifier, runner, logs) = Verifier(Script("echo \"env $(env | tr '\\n' ' ')\" >> \"$OUT\"\necho \"net $(tail -n +3 /proc/net/dev | cut -d: -f1 | tr -d ' ' | tr '\\n' ' ')\" >> \"$OUT\"\necho '{\"playScores\":[1.9]}' > report.json", out string notes),
                new ServerOptions { VerifyWallSeconds = 20 });
            var verdict = await verifier.VerifyAsync(Job, CancellationToken.None);
            Assert.Equal(Verdict.Accept, verdict);
            var n = Notes(notes);
            Assert.DoesNotContain("s3cret", n["env"]);
            Assert.Contains("HOME=" + n["dir"], n["env"]);
            if (runner.Isolated) Assert.Equal("lo", n["net"].Trim());
            else Assert.Contains(logs.Lines, l => l.Contains("verification children keep the network"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("VORLANE_SERVER_SECRET", null);
        }
    }

    [Theory]
    [InlineData("{\"best\": 500.7, \"playScores\": [500.7, 300.2]}", 500, null)]
    [InlineData("{\"best\": 500.7, \"playScores\": [500.7, 300.2]}", 300, null)]
    [InlineData("{\"best\": 500.7, \"playScores\": [500.7, 300.2]}", 400, "the replay reached 500 (its last play ended at 300), not 400")]
    [InlineData("{\"best\": 500.7, \"playScores\": [500.7, 300.2]}", 501, "the replay reached 500 (its last play ended at 300), not 501")]
    [InlineData("{\"best\": 1049.47, \"playScores\": []}", 1049, null)]
    [InlineData("{\"best\": 1049.47, \"playScores\": []}", 1050, "the replay reached 1049, not 1050")]
    [InlineData("{\"best\": 0, \"playScores\": []}", 0, "no play ended and no course was cleared in the replay")]
    [InlineData("{\"best\": 0, \"playScores\": [0.4]}", 0, null)]
    [InlineData("{\"plays\": 1}", 5, "no play ended and no course was cleared in the replay")]
    [InlineData("not json", 5, "the game could not replay it (exit code 0)")]
    public async Task The_claim_must_be_a_score_the_game_kept_in_its_report(string report, long claim, string? rejected)
    {
        var (verifier, _, _) = Verifier(Script($"cat > report.json <<'EOF'\n{report}\nEOF", out _), new ServerOptions { VerifyWallSeconds = 20 });
        var verdict = await verifier.VerifyAsync(Job with { Score = claim }, CancellationToken.None);
        Assert.Equal(rejected == null ? Verdict.Accept : Verdict.Reject(rejected), verdict);
    }
}
