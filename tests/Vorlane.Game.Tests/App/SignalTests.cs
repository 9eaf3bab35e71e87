using System.Runtime.InteropServices;
using System.Text.Json;
using vorlane.app;

namespace Vorlane.Game.Tests.App;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP end the real program as a quit does: progress saved (also what is saved only at a
/// quit: the tutorial flag and the cleared level), the report and the recording written, the bot's temporary
/// folder removed, and the exit code 128 + the signal.
/// </summary>
public class SignalTests
{
    static JsonElement Prefs(string dir) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement;

    static bool WaitFor(Func<bool> condition, int ms)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    [DllImport("libc", EntryPoint = "signal")] static extern IntPtr SetSignalHandler(int signal, IntPtr handler);

    /// <summary>
    /// A test run started in the background by a non-interactive shell ignores SIGINT, and a started program inherits
    /// that (so a background job is not stopped by the terminal's Ctrl+C). The game is to be seen as a terminal runs it:
    /// this process puts the default back before starting it.
    /// </summary>
    static void LetChildrenSeeSigint()
    {
        const int SIGINT = 2;
        var ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (ignored == null || (Convert.ToUInt64(ignored[7..].Trim(), 16) & (1UL << (SIGINT - 1))) == 0) return;
        SetSignalHandler(SIGINT, IntPtr.Zero /* SIG_DFL */);
    }

    static float SavedBest(string dir)
    {
        try { return Prefs(dir).TryGetProperty("key_hiscore", out var b) ? b.GetSingle() : 0; }
        catch (Exception ex) when (ex is IOException or JsonException) { return 0; }
    }

    [Fact]
    public void SigtermMidPlay_AfterANewBestAndTheTutorial_SavesBoth_AndWritesTheReportAndTheRecording()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = TestTemp.NewDir();
        string report = Path.Combine(dir, "report.json"), record = Path.Combine(dir, "rec.txt"), data = Path.Combine(dir, "data");
        using var game = new GameProcess(["--headless", "--autoplay", "--seed", "2", "--seconds", "1000000", "--data-dir", data, "--report", report, "--record", record]);
        // A new best is saved the moment it is made; the tutorial flag only at a quit.
        Assert.True(WaitFor(() => SavedBest(data) > 50, 30_000), "no best was saved");
        Assert.False(Prefs(data).TryGetProperty("key_tutorial", out _), "the tutorial flag was saved before the quit");
        game.Signal("TERM");
        var (code, _, stderr) = game.Wait(30_000);

        Assert.True(code == 143, $"exit {code}: {stderr}");
        var prefs = Prefs(data);
        Assert.True(prefs.GetProperty("key_tutorial").GetBoolean());
        Assert.Equal(1, prefs.GetProperty("key_cleared_level").GetInt32());
        var r = RunReport.Read(report);
        Assert.Equal(prefs.GetProperty("key_hiscore").GetSingle(), r.Best);
        Assert.True(r.Plays >= 1 && r.GameSeconds < 1_000_000);
        var lines = File.ReadAllLines(record);
        Assert.Equal("seed 2", lines[1]);
        Assert.Equal("end " + r.Frames, lines[^1]);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    [InlineData("HUP", 129)]
    public void ASignal_EndsTheBotsRun_RemovesItsTemporaryFolder_AndWritesTheReport(string signal, int expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (signal == "INT") LetChildrenSeeSigint();
        var tmp = TestTemp.NewDir();
        var report = Path.Combine(TestTemp.NewDir(), "report.json");
        using var game = new GameProcess(["--headless", "--autoplay", "--seconds", "1000000", "--report", report], new Dictionary<string, string?> { ["TMPDIR"] = tmp });
        // Mid-play: the bot's folder holds its first best (saved the moment it is made; a game over may be an hour away).
        Assert.True(WaitFor(() => Directory.GetDirectories(tmp).Any(d => SavedBest(d) > 50), 30_000), "the bot saved no best");
        game.Signal(signal);
        var (code, _, stderr) = game.Wait(30_000);
        Assert.True(code == expected, $"exit {code}: {stderr}");
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
        Assert.True(RunReport.Read(report).Frames > 0);
    }

    [Fact]
    public void TwoCopiesOnOneDataFolder_TheSecondPlaysInMemory_SaysSo_AndTheBestNeverGoesBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = TestTemp.NewDir();
        var report = Path.Combine(TestTemp.NewDir(), "first.json");
        using var first = new GameProcess(["--headless", "--autoplay", "--seed", "4", "--seconds", "1000000", "--data-dir", data, "--report", report]);
        Assert.True(WaitFor(() => SavedBest(data) > 50, 30_000), "the first copy saved no best");
        var log = File.ReadAllText(Path.Combine(data, "vorlane.log"));

        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--autoplay", "--seed", "9", "--seconds", "300", "--data-dir", data]);
        Assert.True(code == 0, stderr);
        Assert.Equal("vorlane : another copy of the game is using the data folder " + data + "; progress is kept in memory this run", stderr.Trim());
        Assert.Equal("", stdout);

        first.Signal("TERM");
        Assert.Equal(143, first.Wait(30_000).code);
        // Only the first copy wrote: its best is the file's, and its log was not rotated by the second.
        Assert.Equal(RunReport.Read(report).Best, SavedBest(data));
        Assert.StartsWith(log, File.ReadAllText(Path.Combine(data, "vorlane.log")));
        Assert.False(File.Exists(Path.Combine(data, "vorlane.prev.log")));
    }
}
