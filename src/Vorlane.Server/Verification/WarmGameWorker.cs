using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace vorlane.server;

/// <summary>
/// One long-lived verification child (`vorlane --worker`), started through the same sandbox as a one-replay child:
/// it re-plays one replay after another, each from the game's reset of its process state, each in a folder of its
/// own. A run that overruns its wall time or the memory limit, or that the child does not answer, kills the child;
/// <see cref="Usable"/> then says it must be replaced. One run at a time.
/// </summary>
public sealed class WarmGameWorker : IDisposable
{
    readonly GameRunner launcher;
    readonly ServerOptions options;
    readonly DirectoryInfo folder;
    readonly Process process;
    readonly BoundedText output = new(4096);
    readonly Task errDone;
    readonly Task exited;
    readonly SandboxSlot slot;
    int runs;
    bool broken;

    public WarmGameWorker(GameBuild build, GameRunner launcher, ServerOptions options)
    {
        Build = build;
        this.launcher = launcher;
        this.options = options;
        folder = Sandbox.NewFolder();
        try
        {
            slot = launcher.Enter(folder.FullName);
        }
        catch
        {
            launcher.Remove(folder);
            throw;
        }
        try
        {
            // Started from the box's launcher thread; a constructor waits for it (a fork, no more).
            process = launcher.StartAsync(launcher.StartInfo(build, folder.FullName, ["--worker"]), slot, folder.FullName, oneReplay: false)
                .GetAwaiter().GetResult();
        }
        catch
        {
            slot.Dispose();
            launcher.Remove(folder);
            throw;
        }
        errDone = output.ReadAsync(process.StandardError);
        exited = process.WaitForExitAsync(CancellationToken.None);
    }

    public GameBuild Build { get; }

    /// <summary>The child's process id (tests end it from outside).</summary>
    internal int ProcessId => process.Id;

    /// <summary>Replays this worker has run.</summary>
    public int Runs => runs;

    /// <summary>
    /// True while the child may take another replay: alive, nothing went wrong, fewer than the recycling count of runs
    /// behind it, and under the memory mark.
    /// </summary>
    public bool Usable => !broken && !process.HasExited && runs < options.WarmRunsPerWorker
        && GameRunner.WorkingSet(process) <= options.WarmRecycleBytes;

    public async Task<GameRun> RunAsync(string replay, string prefsJson, CancellationToken ct)
    {
        if (broken || process.HasExited) throw new InvalidOperationException("this worker can take no more replays");
        runs++;
        var run = folder.CreateSubdirectory("run-" + runs.ToString(CultureInfo.InvariantCulture));
        var wall = Stopwatch.StartNew();
        try
        {
            string replayPath = Path.Combine(run.FullName, "replay.txt");
            string dataDir = Path.Combine(run.FullName, "data");
            string reportPath = Path.Combine(run.FullName, "report.json");
            Directory.CreateDirectory(dataDir);
            await File.WriteAllTextAsync(replayPath, replay, ct);
            await File.WriteAllTextAsync(Path.Combine(dataDir, "prefs.json"), prefsJson, ct);
            launcher.HandOver(run.FullName, slot);
            string[] args = ["--headless", "--replay", replayPath, "--report", reportPath, "--data-dir", dataDir,
                "--seconds", (options.MaxGameSeconds + 1).ToString(CultureInfo.InvariantCulture), "--log-level", "5"];
            await process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(args).AsMemory(), ct);
            await process.StandardInput.FlushAsync(ct);

            var answer = process.StandardOutput.ReadLineAsync(CancellationToken.None).AsTask();
            var outcome = GameRunOutcome.Exited;
            var limit = TimeSpan.FromSeconds(options.VerifyWallSeconds);
            // The CPU limit is per replay: what the worker used before this one does not count.
            var before = ProcessTree.Usage(process.Id).cpu;
            var used = TimeSpan.Zero;
            try
            {
                while (true)
                {
                    var left = limit - wall.Elapsed;
                    if (left <= TimeSpan.Zero) { outcome = GameRunOutcome.TimedOut; break; }
                    var done = await Task.WhenAny(answer, Task.Delay(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50), ct));
                    if (done == answer) break;
                    ct.ThrowIfCancellationRequested();
                    var (cpu, bytes) = ProcessTree.Usage(process.Id);
                    if (cpu - before > used) used = cpu - before;
                    if (bytes > options.VerifyMemoryBytes) { outcome = GameRunOutcome.OutOfMemory; break; }
                    if (used.TotalSeconds > options.VerifyCpuSeconds) { outcome = GameRunOutcome.OutOfCpu; break; }
                }
            }
            catch
            {
                Stop();
                throw;
            }
            if (outcome != GameRunOutcome.Exited)
            {
                Stop();
                return new GameRun(outcome, -1, null, output.ToString(), wall.Elapsed, used);
            }
            int? code = ExitCode(await answer);
            if (code == null)
            {
                // The child ended (or said something that is not an answer) in the middle of a replay.
                Stop();
                return new GameRun(GameRunOutcome.Exited, process.HasExited ? process.ExitCode : -1, null, output.ToString(), wall.Elapsed);
            }
            JsonDocument? report = null;
            if (File.Exists(reportPath) && new FileInfo(reportPath).Length < 1024 * 1024)
            {
                try { report = JsonDocument.Parse(await File.ReadAllBytesAsync(reportPath, ct)); }
                catch (JsonException) { report = null; }
            }
            // After any failure the child is replaced: what went wrong may have left it in a state the reset does not know.
            if (code != 0 || report == null || Count(report, "exceptions") != 0) broken = true;
            return new GameRun(GameRunOutcome.Exited, code.Value, report, output.ToString(), wall.Elapsed, used);
        }
        finally
        {
            launcher.Remove(run);
        }
    }

    static int? ExitCode(string? line)
    {
        if (line == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("exit", out var e) && e.TryGetInt32(out int c) ? c : null;
        }
        catch (JsonException) { return null; }
    }

    static long Count(JsonDocument report, string name) =>
        report.RootElement.ValueKind == JsonValueKind.Object && report.RootElement.TryGetProperty(name, out var v) && v.TryGetInt64(out long n) ? n : 0;

    void Stop()
    {
        broken = true;
        if (!process.HasExited) launcher.Kill(process);
    }

    public void Dispose()
    {
        broken = true;
        try { process.StandardInput.Close(); }
        catch (IOException) { }
        // A worker with no more input ends at once; one that does not is killed.
        if (!exited.Wait(TimeSpan.FromSeconds(2)) && !process.HasExited) launcher.Kill(process);
        exited.Wait(TimeSpan.FromSeconds(5));
        errDone.Wait(TimeSpan.FromSeconds(1));
        process.Dispose();
        slot.Dispose();
        launcher.Remove(folder);
    }
}
