/*
 * Runs real shell scripts in place of the game and checks both the verdict and what is left on the
 * machine afterwards. Script writes the executable and Verifier wires it into a verifier and a
 * runner. Going through the verifier shows the accepted or refused claim, while calling the runner
 * directly gives the child's output, which Notes turns into key and value pairs. RunningIn then
 * looks in /proc for survivors in the child's folder. The later tests start whole servers, in this
 * process or as a separate one, to see what a stop, a kill or a new start does to children and
 * their folders.
 */
using System.Diagnostics;
using System.Globalization;

namespace vorlane.server.tests;

/// <summary>
/// The verification child's limits and box, with stand-in games (shell scripts that print a build id on --version and
/// otherwise misbehave, noting what they see on their output): overruns are killed with everything they started, the
/// temporary folder goes, nothing of the server's environment, files, network or privileges reaches the child.
/// </summary>
public class GameRunnerTests
{
    /// <summary>
    /// The returned runner is the same instance the verifier uses, so a test can read a run's raw
    /// output and also check the verdict under identical limits. The lookup of "fake+1" relies on
    /// the script having been made by Script, which answers --version with that id.
    /// </summary>
    static (ReplayVerifier verifier, GameRunner runner, GameBuild build, CapturedLogs logs) Verifier(string script, ServerOptions options)
    {
        var logs = new CapturedLogs();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var builds = GameBuilds.Load([script], factory.CreateLogger<GameBuilds>());
        var runner = new GameRunner(options, new Sandbox(options, factory.CreateLogger<Sandbox>()), factory.CreateLogger<GameRunner>());
        return (new ReplayVerifier(builds, runner, options, factory.CreateLogger<ReplayVerifier>()), runner, builds.Find("fake+1")!, logs);
    }

    /// <summary>
    /// A stand-in game: build id "fake+1"; the body runs in the child's working folder, with no PATH. It notes its
    /// folder on standard error: a warm worker's standard output carries only its answers.
    /// </summary>
    public static string Script(string body)
    {
        string path = Path.Combine(TestStores.TempFolder(), "fake-game");
        // The --version branch exits before the body, so asking for the id never triggers the
        // misbehaviour. Only body is interpolated by C#; $1 and $(pwd) are left for the child's
        // shell.
        File.WriteAllText(path, $"#!/bin/sh\nif [ \"$1\" = --version ]; then echo fake+1; exit 0; fi\necho \"dir $(pwd)\" >&2\n{body}\n");
        // Readable and runnable by the child's own user.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
        return path;
    }

    /// <summary>
    /// Builds a new job on each access. It claims a score of 1, which matches a report holding 1.9
    /// because scores are compared by their whole part; the scripts that should be accepted write
    /// that value.
    /// </summary>
    static VerificationJob Job => new("j", "p", "main", 1, "fake+1", "seed 1\nend 1\n", "{}", 1);

    /// <summary>
    /// Each output line is split at its first space, so "uid 123" gives key "uid" and value "123",
    /// and later spaces stay in the value. A line without a space maps to an empty string, and when
    /// a key repeats the last line wins instead of ToDictionary throwing.
    /// </summary>
    static Dictionary<string, string> Notes(GameRun run) =>
        run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 2)).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.Last().Length > 1 ? g.Last()[1] : "");

    /// <summary>Processes whose working folder is <paramref name="dir"/> (the child and anything it started there).</summary>
    public static List<int> RunningIn(string dir)
    {
        var found = new List<int>();
        foreach (var proc in Directory.GetDirectories("/proc"))
        {
            // Process folders in /proc are named by bare digits; entries such as "self" or "net"
            // are skipped.
            if (!int.TryParse(Path.GetFileName(proc), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            try
            {
                // Linux appends " (deleted)" to this link once the folder is removed, so the
                // prefix comparison still finds a process whose folder has gone. A process may
                // also exit between the listing and this read, or belong to a user whose link
                // cannot be read; both cases are passed over.
                var cwd = new FileInfo(Path.Combine(proc, "cwd")).LinkTarget;
                if (cwd != null && cwd.StartsWith(dir, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    [Fact]
    public async Task A_child_that_overruns_its_wall_time_is_killed_with_what_it_started_and_its_folder_removed()
    {
        // One sleep runs in the background and one in the foreground, so killing only the shell
        // would leave processes behind. Both last 30 s, far past the 1 s limit, so neither can end
        // by itself before the checks.
        var (verifier, runner, build, _) = Verifier(Script("/bin/sleep 30 &\n/bin/sleep 30"), new ServerOptions { VerifyWallSeconds = 1 });
        var clock = Stopwatch.StartNew();
        Assert.Equal(Verdict.Reject("the replay did not finish within 1 s"), await verifier.VerifyAsync(Job, CancellationToken.None));
        // The lower bound leaves a little room for timer slack; the upper one stays well under 30
        // s, so merely waiting for the sleeps to finish would fail.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
        // A verdict does not tell which folder was used, so the script is run again through the
        // runner, whose output has the "dir" note even though the child was killed.
        var run = await runner.RunAsync(build, Job.Replay, Job.Prefs, CancellationToken.None);
        Assert.Equal(GameRunOutcome.TimedOut, run.Outcome);
        string dir = Notes(run)["dir"];
        Assert.Empty(RunningIn(dir));
        Assert.False(Directory.Exists(dir));
    }

    /// <summary>
    /// The memory case makes the shell hold 400,000,000 bytes in a variable against a limit of
    /// 67,108,864. The zeros are turned into "a" because shells commonly drop NUL bytes from a
    /// command substitution, which would leave the variable empty. The CPU case spins without
    /// sleeping, so it uses up its 1 s of CPU time in about as much wall time on a free core.
    /// </summary>
    [Theory]
    [InlineData("memory", "x=$(/usr/bin/head -c 400000000 /dev/zero | /usr/bin/tr '\\0' a)\n/bin/sleep 30", "the replay used more than 64 MiB")]
    [InlineData("cpu", "while :; do :; done", "the replay used more than 1 s of CPU time")]
    public async Task A_child_past_its_memory_or_cpu_limit_is_killed(string what, string body, string reason)
    {
        var (verifier, _, _, _) = Verifier(Script(body), new ServerOptions { VerifyWallSeconds = 20, VerifyMemoryBytes = 64L * 1024 * 1024, VerifyCpuSeconds = 1 });
        var clock = Stopwatch.StartNew();
        Assert.Equal(Verdict.Reject(reason), await verifier.VerifyAsync(Job, CancellationToken.None));
        // Finishing under 15 s, with a wall limit of 20 s, shows that the tested limit ended the
        // child and not the clock.
        Assert.True(clock.Elapsed.TotalSeconds < 15, $"{what}: {clock.Elapsed}");
    }

    [RootOnLinuxFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_build_in_a_folder_other_users_cannot_enter_still_runs_as_the_childs_own_user()
    {
        // Made only to ask whether this machine lets children have their own user; the uid check
        // below depends on it.
        var sandbox = new Sandbox(new ServerOptions(), LoggerFactory.Create(_ => { }).CreateLogger<Sandbox>());
        // A clone in a 0700 home: the build's folder is private to the server's user.
        string home = TestStores.TempFolder();
        File.SetUnixFileMode(home, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string game = Path.Combine(home, "fake-game");
        File.Copy(Script("echo \"uid $(/usr/bin/id -u)\"\necho '{\"playScores\":[1.9]}' > report.json"), game);
        var (verifier, runner, build, _) = Verifier(game, new ServerOptions { VerifyWallSeconds = 20 });
        // Loading must have settled on a path other than the one given, since a user who is
        // neither the owner nor root cannot pass through a 0700 folder to reach the script.
        Assert.NotEqual(game, build.FileName);
        var run = await runner.RunAsync(build, Job.Replay, Job.Prefs, CancellationToken.None);
        Assert.Equal(GameRunOutcome.Exited, run.Outcome);
        if (sandbox.OwnUser) Assert.True(int.Parse(Notes(run)["uid"], CultureInfo.InvariantCulture) >= new ServerOptions().SandboxUidBase, run.Output);
        Assert.Equal(Verdict.Accept, await verifier.VerifyAsync(Job, CancellationToken.None));
    }

    [Fact]
    public async Task A_child_sees_neither_the_servers_environment_files_network_nor_privileges()
    {
        // Set in this process, from which a child would inherit it unless its environment is built
        // separately.
        Environment.SetEnvironmentVariable("VORLANE_SERVER_SECRET", "s3cret");
        string secretFile = Path.Combine(TestStores.TempFolder(), "server-only.db");
        File.WriteAllText(secretFile, "tokens");
        // With mode 0600 only the owner, or a process privileged to bypass file modes, can read
        // it, so a refusal shows that the child has neither standing.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(secretFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string outside = Path.Combine(Path.GetTempPath(), "vorlane-escape-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each probe prints one "key value" line for Notes, hence the newlines turned into
            // spaces. With $$ only double braces interpolate, so the JSON and shell braces stay
            // literal. Order matters: processes are counted before the 100 sleeps start. Those
            // start from an inner shell, so a failed fork that ends it leaves the outer one
            // running, and the last two lines use only shell builtins because no process may be
            // left to start.
            string body = $$"""
                echo "env $(/usr/bin/env | /usr/bin/tr '\n' ' ')"
                echo "net $(/usr/bin/tail -n +3 /proc/net/dev | /usr/bin/cut -d: -f1 | /usr/bin/tr -d ' ' | /usr/bin/tr '\n' ' ')"
                echo "uid $(/usr/bin/id -u)"
                echo "caps $(/usr/bin/grep CapEff /proc/self/status | /usr/bin/cut -f2)"
                echo "nnp $(/usr/bin/grep NoNewPrivs /proc/self/status | /usr/bin/cut -f2)"
                echo "read $(/bin/cat '{{secretFile}}' 2>/dev/null || echo refused)"
                echo "write $( (echo x > '{{outside}}') 2>/dev/null && echo done || echo refused)"
                echo "procs $(/bin/ls /proc | /usr/bin/grep -c '^[0-9]')"
                /bin/sh -c 'i=0; while [ $i -lt 100 ]; do /bin/sleep 20 & i=$((i+1)); done' 2>/dev/null
                set -- /proc/[0-9]*; echo "started $#"
                echo '{"playScores":[1.9]}' > report.json
                """;
            var (verifier, runner, build, logs) = Verifier(Script(body), new ServerOptions { VerifyWallSeconds = 20 });
            var run = await runner.RunAsync(build, Job.Replay, Job.Prefs, CancellationToken.None);
            Assert.Equal(GameRunOutcome.Exited, run.Outcome);
            var n = Notes(run);
            // This note is the last one printed, so its presence shows the script got through its
            // probes; the lookups below would otherwise throw without showing the output.
            Assert.True(n.ContainsKey("started"), run.Output);
            Assert.DoesNotContain("s3cret", n["env"]);
            Assert.Contains("HOME=" + n["dir"], n["env"]);
            // An empty PATH is followed directly by the separating space, whereas any folder in it
            // would come between. The added space covers PATH being the last variable.
            Assert.Contains("PATH= ", n["env"] + " ");
            // What can be enforced depends on the machine and on the user running the tests, so
            // the stricter checks below apply only where this sandbox or the runner reports that
            // part as available.
            var sandbox = new Sandbox(new ServerOptions(), LoggerFactory.Create(_ => { }).CreateLogger<Sandbox>());
            // A network namespace of its own shows the child nothing but the loopback interface;
            // without one, the lack must at least have been logged.
            if (runner.Isolated) Assert.Equal("lo", n["net"].Trim());
            else Assert.Contains(logs.Lines, l => l.Contains("verification children keep the network"));
            if (sandbox.OwnUser)
            {
                Assert.True(int.Parse(n["uid"], CultureInfo.InvariantCulture) >= new ServerOptions().SandboxUidBase, n["uid"]);
                Assert.Equal("0000000000000000", n["caps"]);
                Assert.Equal("1", n["nnp"]);
                Assert.Equal("refused", n["read"]);
                // The process budget: most of the 100 starts fail, and none outlives the child.
                Assert.True(int.Parse(n["started"], CultureInfo.InvariantCulture) <= Sandbox.ProcessBudget, n["started"]);
            }
            // Reads as "a read-only view implies a refused write"; without that view either result
            // passes.
            Assert.True(!sandbox.ReadOnlyView || n["write"] == "refused", $"read-only view {sandbox.ReadOnlyView}: {n["write"]}");
            // In its own process namespace the child sees just its few processes, not those of the
            // whole machine.
            if (runner.Isolated) Assert.True(int.Parse(n["procs"], CultureInfo.InvariantCulture) < 10, n["procs"]);
            // The script exits normally while its sleeps could still be running, so cleanup must
            // also follow a run that was not killed.
            Assert.Empty(RunningIn(n["dir"]));
            Assert.Equal(Verdict.Accept, await verifier.VerifyAsync(Job, CancellationToken.None));
        }
        finally
        {
            // Environment variables belong to the whole process, so leaving this one set would
            // leak into other tests.
            Environment.SetEnvironmentVariable("VORLANE_SERVER_SECRET", null);
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Scores lose their fraction before the comparison: with best 500.7 and a last play of 300.2,
    /// claims of 500 and 300 pass, but 400 lies between them and 501 would need rounding up. A best
    /// of 1049.47 is enough without any finished play. Zero is special: a best of 0 with no plays
    /// is refused even for a claim of 0, while a play of 0.4 makes that claim valid.
    /// </summary>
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
        // Quoting EOF stops the shell from expanding anything in the report, so the file holds the
        // text exactly as given.
        var (verifier, _, _, _) = Verifier(Script($"/bin/cat > report.json <<'EOF'\n{report}\nEOF"), new ServerOptions { VerifyWallSeconds = 20 });
        var verdict = await verifier.VerifyAsync(Job with { Score = claim }, CancellationToken.None);
        Assert.Equal(rejected == null ? Verdict.Accept : Verdict.Reject(rejected), verdict);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Stopping_the_server_mid_verification_kills_the_child_and_puts_the_submission_back_in_the_queue(string kind)
    {
        // The "started" file appears in the child's working folder once the body runs, which lets
        // the test wait for a live child. The 60 s sleep outlasts the 30 s wait below, so the stop
        // comes in the middle of a verification.
        string script = Script("echo started > started\n/bin/sleep 60");
        string store = await TestStores.NewAsync(kind);
        string id;
        string? folder = null;
        CapturedLogs logs;
        await using (var server = new ServerFactory(new Dictionary<string, string> { ["store"] = store, ["workers"] = "1", ["games"] = script }))
        {
            logs = server.Logs;
            var api = new Api(server.CreateClient());
            var (_, token) = await api.RegisterAsync("Stopper");
            id = await api.SubmitOkAsync(token, new { board = "main", score = 1, build = "fake+1", replay = "seed 1\nend 60\n" });
            var until = DateTime.UtcNow.AddSeconds(30);
            while (folder == null)
            {
                Assert.True(DateTime.UtcNow < until, "the verification child never started");
                await Task.Delay(50);
                // This server runs inside the test process, so its folders carry this process's
                // id. Other tests here may own folders with the same prefix; the "started" file
                // and a running process single out the right one.
                folder = Directory.GetDirectories(Path.GetTempPath(), Sandbox.FolderPrefix + Environment.ProcessId + "-*")
                    .FirstOrDefault(d => File.Exists(Path.Combine(d, "started")) && RunningIn(d).Count > 0);
            }

        }
        // Leaving the block above has disposed of the server, so the child and its folder must be
        // gone by now without further waiting.
        Assert.Empty(RunningIn(folder));
        Assert.False(Directory.Exists(folder));
        await using var s = TestStores.Open(store);
        var state = await s.GetSubmissionAsync(id);
        Assert.True(state!.State == "pending", string.Join("\n", logs.Lines.Where(l => l.Contains("vorlane"))));
        // The submission had already been claimed once, since its child was running, yet this
        // claim reports attempt 1: a verification cut short by a stop does not use up an attempt.
        var again = await s.ClaimAsync("next", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
        Assert.Equal((id, 1), (again!.Id, again.Attempts));
    }

    [Fact]
    public async Task Folders_and_children_left_by_a_killed_server_are_removed_at_start()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A server process id that is gone.
        using (var gone = Process.Start(new ProcessStartInfo("/bin/sh", "-c :") { UseShellExecute = false })!) await gone.WaitForExitAsync();
        int deadServer;
        using (var probe = Process.Start(new ProcessStartInfo("/bin/sh", "-c :") { UseShellExecute = false })!)
        {
            // The id is read while the process object is open, and then the process is waited for,
            // so the folder below is named after a server that has ended.
            deadServer = probe.Id;
            await probe.WaitForExitAsync();
        }
        string left = Path.Combine(Path.GetTempPath(), $"{Sandbox.FolderPrefix}{deadServer}-orphan{Guid.NewGuid():N}");
        // The inner folder makes the leftover non-empty, so removing it has to be recursive.
        Directory.CreateDirectory(Path.Combine(left, "data"));
        // The argument after the sh -c script becomes $0, so the leftover folder's path stands in
        // the shell's command line although nothing uses it. The shell's working folder is
        // elsewhere and offers no link to the leftover.
        var orphan = Process.Start(new ProcessStartInfo("/bin/sh") { UseShellExecute = false, ArgumentList = { "-c", "sleep 60", Path.Combine(left, "replay.txt") } })!;
        // A folder named for this live process, as a control: the cleanup must tell it apart from
        // the dead server's.
        string mine = Sandbox.NewFolder().FullName;
        try
        {
            using var factory = LoggerFactory.Create(_ => { });
            // Constructing the sandbox does the cleanup, so the leftover folder is checked
            // straight away; the orphan gets up to 5 s to be seen exiting.
            using var sandbox = new Sandbox(new ServerOptions(), factory.CreateLogger<Sandbox>());
            Assert.False(Directory.Exists(left));
            Assert.True(orphan.WaitForExit(5000), "the orphan still runs");
            Assert.True(Directory.Exists(mine), "a live server's folder was removed");
        }
        finally
        {
            if (!orphan.HasExited) orphan.Kill();
            orphan.Dispose();
            Directory.Delete(mine, recursive: true);
        }
    }

    [Fact]
    public async Task A_server_killed_outright_takes_its_children_with_it_and_the_next_start_clears_their_folders()
    {
        if (!OperatingSystem.IsLinux()) return;
        string script = Script("echo started > started\n/bin/sleep 60");
        string dataDir = TestStores.TempFolder();
        int port;
        // Binding to port 0 makes the system pick a free port, which is released again for the
        // server. The test needs the number in advance to build its client address.
        using (var free = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            free.Start();
            port = ((System.Net.IPEndPoint)free.LocalEndpoint).Port;
        }
        // A separate process is needed here, because killing a server hosted in the test process
        // would end the tests too.
        var psi = new ProcessStartInfo(ServerProcess.Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, "--workers", "1", "--games", script, "--session-key", ServerFactory.TestSessionKey })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Both pipes are drained in the background; a full pipe would block the server on its next
        // write.
        _ = server.StandardOutput.ReadToEndAsync();
        _ = server.StandardError.ReadToEndAsync();
        string? folder = null;
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            var api = new Api(http);
            var until = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                // Connections are refused until the server listens, so those failures are retried.
                // Past the deadline the filter no longer matches and the exception fails the test.
                // Any response ends the loop, whatever its status.
                try { await http.GetAsync("/healthz"); break; }
                catch (HttpRequestException) when (DateTime.UtcNow < until) { await Task.Delay(100); }
            }
            var (_, token) = await api.RegisterAsync("Victim");
            await api.SubmitOkAsync(token, new { board = "main", score = 1, build = "fake+1", replay = "seed 1\nend 61\n" });
            // The folder carries the id of the separate server process, not of this one.
            string pattern = Sandbox.FolderPrefix + server.Id + "-*";
            while (folder == null)
            {
                Assert.True(DateTime.UtcNow < until, "the verification child never started");
                await Task.Delay(50);
                folder = Directory.GetDirectories(Path.GetTempPath(), pattern).FirstOrDefault(d => File.Exists(Path.Combine(d, "started")));
            }
            // Without a child seen running before the kill, finding none afterwards would prove
            // nothing.
            Assert.NotEmpty(RunningIn(folder));
        }
        finally
        {
            server.Kill(); // SIGKILL: no shutdown code runs
            // Waiting makes sure the server's process has ended before a new sandbox decides
            // whether the folder's owner is still alive.
            await server.WaitForExitAsync();
        }
        // Children die with the server but not at the same instant, so they get up to 5 s, far
        // less than their 60 s sleep. If any remain, the message lists each one's parent id and
        // command line.
        var gone = DateTime.UtcNow.AddSeconds(5);
        while (RunningIn(folder).Count > 0 && DateTime.UtcNow < gone) await Task.Delay(50);
        Assert.True(RunningIn(folder).Count == 0, string.Join("\n", RunningIn(folder).Select(p => p + " " + File.ReadAllText($"/proc/{p}/status").Split('\n').First(l => l.StartsWith("PPid", StringComparison.Ordinal)) + " " + File.ReadAllText($"/proc/{p}/cmdline").Replace('\0', ' '))));
        Assert.True(Directory.Exists(folder), "nothing could have removed it yet");
        using var factory = LoggerFactory.Create(_ => { });
        // Stands in for the next server start: creating a sandbox clears folders whose server is
        // gone.
        using (new Sandbox(new ServerOptions(), factory.CreateLogger<Sandbox>())) { }
        Assert.False(Directory.Exists(folder));
    }

    [RootOnLinuxFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_server_that_cannot_box_its_children_fully_warns_once_at_start_for_each_part_it_lacks()
    {
        // Run as an unprivileged user (which needs root here), the server cannot give children a user of their own.
        Assert.True(File.Exists("/usr/sbin/runuser"), "runuser (util-linux) is missing");
        // From a clone in a 0700 home the unprivileged user could not even start the server: run a readable copy.
        string serverPath = ReadableBuildCopy.For(ServerProcess.Path, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        string dataDir = TestStores.TempFolder();
        // Mode 0777 lets the unprivileged user create the data folder inside.
        File.SetUnixFileMode(dataDir, (UnixFileMode)0b111_111_111);
        var psi = new ProcessStartInfo("/usr/sbin/runuser") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // HOME is pointed at the writable folder for the unprivileged user. Port 0 is enough
        // because the test sends no requests and only reads the log.
        foreach (var a in new[] { "-u", "nobody", "--", "/usr/bin/env", "HOME=" + dataDir, serverPath,
                     "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dataDir, "data"), "--workers", "1" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        // Output arrives on other threads while the loop below reads the lines, so the collection
        // must allow both at once.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        _ = server.StandardError.ReadToEndAsync();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!lines.Any(l => l.Contains("Now listening", StringComparison.Ordinal)) && DateTime.UtcNow < until && !server.HasExited) await Task.Delay(100);
            Assert.Contains(lines, l => l.Contains("Now listening", StringComparison.Ordinal));
        }
        finally
        {
            // The server may run as a child of runuser, so killing just the started process could
            // leave it alive. The wait after it also lets the redirected output reach its end, so
            // the warnings are counted on the full log.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
        // Level and message must stand on the same line, so this filter depends on the server
        // logging in a single-line format.
        var warnings = lines.Where(l => l.Contains("warn:", StringComparison.Ordinal) && l.Contains("verification children", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings, l => l.Contains("run as the server's own user", StringComparison.Ordinal));
        // Single fails on a repeat as well as on an absence, which is how "once" is checked. The
        // total that follows is 2 when namespaces are allowed and 2 + 3 = 5 when they are not, so
        // a new warning of this kind changes these numbers.
        Assert.Single(warnings, l => l.Contains("may start processes", StringComparison.Ordinal));
        // What this machine does allow an unprivileged user (its own namespaces, a read-only view) is not warned about.
        Assert.True(warnings.Count == 2 + (UserNamespacesAllowed() ? 0 : 3), string.Join("\n", warnings));
    }

    /// <summary>Whether an unprivileged user may make namespaces of its own here.</summary>
    static bool UserNamespacesAllowed()
    {
        // Tries it for real: unshare runs as nobody and asks for user, network, mount and process
        // namespaces together, so one refusal gives a non-zero exit code and the answer false.
        var psi = new ProcessStartInfo("/usr/sbin/runuser") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-u", "nobody", "--", "/usr/bin/unshare", "--map-root-user", "--net", "--mount", "--pid", "--fork", "/bin/true" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the child from blocking on a full error pipe.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
