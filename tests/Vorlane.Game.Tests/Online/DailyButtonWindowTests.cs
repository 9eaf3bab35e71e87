using System.Diagnostics;

namespace Vorlane.Game.Tests.Online;

/// <summary>
/// DAILY on the title, pressed at the X server (xdotool) in a window of the real game on its own X server: the
/// session ends as a quit does and the game starts again on today's daily run, in the same data folder.
/// </summary>
public sealed class DailyButtonWindowTests : IDisposable
{
    readonly string dir = TestTemp.NewDir();
    readonly LeaderboardServerProcess server;

    public DailyButtonWindowTests() => server = new LeaderboardServerProcess(Path.Combine(dir, "server"));

    public void Dispose() => server.Dispose();

    static void Xdotool(Dictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.WaitForExit(20_000);
    }

    static bool Until(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    static string Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>Processes whose command line names this folder and --daily (the game that DAILY started).</summary>
    static List<int> DailyGames(string data)
    {
        var found = new List<int>();
        foreach (var p in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(p), out int pid)) continue;
            string cmd;
            try { cmd = File.ReadAllText(Path.Combine(p, "cmdline")).Replace('\0', ' '); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (cmd.Contains(data, StringComparison.Ordinal) && cmd.Contains("--daily", StringComparison.Ordinal)) found.Add(pid);
        }
        return found;
    }

    [Fact]
    public void Daily_PressedAtTheXServer_EndsTheSessionAndStartsTodaysDailyRun()
    {
        if (!File.Exists("/usr/bin/xdotool")) return;
        using var x = PrivateXServer.Start("1280x1024x24");
        if (x == null) return;
        server.Start();
        string data = Path.Combine(dir, "data"), log = Path.Combine(data, "vorlane.log");
        var env = x.GameEnvironment();
        var daily = new List<int>();
        try
        {
            // No pipes: the game DAILY starts inherits this process's output, and a pipe would stay open with it.
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            foreach (var a in new[] { typeof(vorlane.app.Program).Assembly.Location, "--size", "540x960", "--data-dir", data, "--leaderboard-url", server.Url, "--log-level", "1" })
                psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            using (var game = Process.Start(psi)!)
            {
                // The title's intro has played (its buttons answer from then on).
                Assert.True(Until(() => Read(log).Contains("TitleAnimationFinish", StringComparison.Ordinal), 60), "no title: " + Read(log));
                Thread.Sleep(500);
                // DAILY's centre on the 1080x1920 canvas is (176, 95): (88, 47) in the 540x960 window.
                Xdotool(env, "search", "--sync", "--name", "Vorlane", "mousemove", "--window", "%1", "88", "47", "click", "1");
                if (!game.WaitForExit(30_000)) game.Kill(entireProcessTree: true);
                Assert.True(game.HasExited && game.ExitCode == 0, "the first session did not end: " + Read(log));
            }
            Assert.True(Until(() => (daily = DailyGames(data)).Count > 0, 60), "no game started with --daily");
            Assert.True(Until(() => Read(log).Contains("vorlane : the daily run of ", StringComparison.Ordinal), 60), "no daily run started: " + Read(log));
            Assert.Contains("next session: --daily", Read(Path.Combine(data, "vorlane.prev.log")));
        }
        finally
        {
            foreach (var pid in daily.Count > 0 ? daily : DailyGames(data))
            {
                try { using var p = Process.GetProcessById(pid); p.Kill(entireProcessTree: true); p.WaitForExit(10_000); }
                catch (ArgumentException) { }
            }
        }
    }
}
