using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace vorlane.server;

/// <summary>
/// Runs one replay in a child process of a carried build, headless, inside the <see cref="Sandbox"/>: its own
/// temporary folder (replay, data folder with the stored state, report), a cleared environment, a game-time cap, a
/// wall-time, a CPU-time and a memory limit (the runtime's heap limit, and a watchdog on the CPU time and working
/// set of the child's whole tree). An overrunning child is killed with its whole tree; the folder is always removed.
/// Warm workers start their children through <see cref="StartAsync"/>, in the same box.
/// </summary>
public sealed class GameRunner(ServerOptions options, Sandbox sandbox, ILogger<GameRunner> log) : IGameRunner
{
    static readonly string[] KeptEnvironment = ["DOTNET_ROOT", "LANG"];

    /// <summary>True when children run without a network.</summary>
    public bool Isolated => sandbox.Isolated;

    public async Task<GameRun> RunAsync(GameBuild build, string replay, string prefsJson, CancellationToken ct)
    {
        var dir = Sandbox.NewFolder();
        try
        {
            string replayPath = Path.Combine(dir.FullName, "replay.txt");
            string dataDir = Path.Combine(dir.FullName, "data");
            string reportPath = Path.Combine(dir.FullName, "report.json");
            Directory.CreateDirectory(dataDir);
            await File.WriteAllTextAsync(replayPath, replay, ct);
            await File.WriteAllTextAsync(Path.Combine(dataDir, "prefs.json"), prefsJson, ct);

            var psi = StartInfo(build, dir.FullName, ["--headless", "--replay", replayPath, "--report", reportPath, "--data-dir", dataDir,
                "--seconds", (options.MaxGameSeconds + 1).ToString(CultureInfo.InvariantCulture), "--log-level", "5"]);

            using var slot = sandbox.Enter(dir.FullName);
            var wall = Stopwatch.StartNew();
            using var p = await StartAsync(psi, slot, dir.FullName, oneReplay: true);
            p.StandardInput.Close();
            var output = new BoundedText(4096);
            var outDone = output.ReadAsync(p.StandardOutput);
            var errDone = output.ReadAsync(p.StandardError);
            var outcome = GameRunOutcome.Exited;
            var exited = p.WaitForExitAsync(CancellationToken.None);
            var limit = TimeSpan.FromSeconds(options.VerifyWallSeconds);
            var used = TimeSpan.Zero;
            try
            {
                while (true)
                {
                    var left = limit - wall.Elapsed;
                    if (left <= TimeSpan.Zero) { outcome = GameRunOutcome.TimedOut; break; }
                    var done = await Task.WhenAny(exited, Task.Delay(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50), ct));
                    if (done == exited) break;
                    ct.ThrowIfCancellationRequested();
                    var (cpu, bytes) = ProcessTree.Usage(p.Id);
                    if (cpu > used) used = cpu;
                    if (bytes > options.VerifyMemoryBytes) { outcome = GameRunOutcome.OutOfMemory; break; }
                    if (cpu.TotalSeconds > options.VerifyCpuSeconds) { outcome = GameRunOutcome.OutOfCpu; break; }
                }
            }
            finally
            {
                if (!p.HasExited) Kill(p);
            }
            await exited;
            await Task.WhenAll(outDone, errDone);
            JsonDocument? report = null;
            if (outcome == GameRunOutcome.Exited && File.Exists(reportPath) && new FileInfo(reportPath).Length < 1024 * 1024)
            {
                try { report = JsonDocument.Parse(await File.ReadAllBytesAsync(reportPath, ct)); }
                catch (JsonException) { report = null; }
            }
            return new GameRun(outcome, outcome == GameRunOutcome.Exited ? p.ExitCode : -1, report, output.ToString(), wall.Elapsed, used);
        }
        finally
        {
            Remove(dir);
        }
    }

    /// <summary>How a child of <paramref name="build"/> starts in <paramref name="folder"/>, before the box: only the environment it needs.</summary>
    internal ProcessStartInfo StartInfo(GameBuild build, string folder, IEnumerable<string> gameArguments)
    {
        var psi = new ProcessStartInfo
        {
            FileName = build.FileName,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var a in build.Arguments) psi.ArgumentList.Add(a);
        foreach (var a in gameArguments) psi.ArgumentList.Add(a);
        // Nothing of the server's environment (connection strings, tokens) reaches the child.
        var keep = KeptEnvironment.Select(k => (k, Environment.GetEnvironmentVariable(k))).ToArray();
        psi.Environment.Clear();
        foreach (var (k, v) in keep) if (v != null) psi.Environment[k] = v;
        psi.Environment["HOME"] = folder;
        psi.Environment["TMPDIR"] = folder;
        psi.Environment["XDG_DATA_HOME"] = folder;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_gcServer"] = "0";
        // No diagnostics socket in a folder outside its own, and fewer threads against its process budget.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        // Profile-guided re-compilation costs a short run more CPU than it saves (a fifth of a 5-minute
        // session's verification); results do not depend on how a method was compiled.
        psi.Environment["DOTNET_TieredPGO"] = "0";
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + (options.VerifyMemoryBytes * 3 / 4).ToString("X", CultureInfo.InvariantCulture);
        return psi;
    }

    /// <summary>
    /// Starts <paramref name="psi"/> in the box, as <paramref name="slot"/>'s user in <paramref name="folder"/>. A
    /// child of <paramref name="oneReplay"/> also gets the kernel's CPU limit; a warm worker's CPU is watched per replay.
    /// </summary>
    internal Task<Process> StartAsync(ProcessStartInfo psi, SandboxSlot slot, string folder, bool oneReplay) =>
        sandbox.StartAsync(psi, slot, folder, oneReplay);

    /// <summary>A free account of the box for a child that will work in <paramref name="folder"/>.</summary>
    internal SandboxSlot Enter(string folder) => sandbox.Enter(folder);

    /// <summary>Hands a folder made later (a warm worker's run) to the child's user.</summary>
    internal void HandOver(string folder, SandboxSlot slot) => sandbox.HandOver(folder, slot);

    /// <summary>The resident memory of the child's whole tree (the box's wrappers stand between it and the game).</summary>
    internal static long WorkingSet(Process p)
    {
        try
        {
            return p.HasExited ? 0 : ProcessTree.Usage(p.Id).bytes;
        }
        catch (InvalidOperationException) { return 0; }
    }

    internal void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            log.LogWarning("could not kill verification child {Pid}: {Message}", p.Id, ex.Message);
        }
    }

    internal void Remove(DirectoryInfo dir)
    {
        for (int i = 0; i < 3; i++)
        {
            try { dir.Delete(recursive: true); return; }
            catch (DirectoryNotFoundException) { return; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Thread.Sleep(50); }
        }
        log.LogWarning("could not remove {Dir}", dir.FullName);
    }
}
