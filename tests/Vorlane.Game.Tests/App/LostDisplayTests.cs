using vorlane.app;

namespace Vorlane.Game.Tests.App;

/// <summary>The X server of a running window goes away: the program saves, writes its outputs and exits with 1.</summary>
public class LostDisplayTests
{
    [XvfbFact]
    public void WhenTheDisplayGoesAway_TheProgressTheReportAndTheRecordingAreWritten()
    {
        using var x = PrivateXServer.Start("1280x1024x24");
        Assert.NotNull(x);
        var dir = TestTemp.NewDir();
        string data = Path.Combine(dir, "data"), report = Path.Combine(dir, "r.json"), record = Path.Combine(dir, "rec.txt");
        using var game = new GameProcess(["--autoplay", "--seconds", "1000", "--data-dir", data, "--report", report, "--record", record], x.GameEnvironment());
        // The window draws for a while (the log file appears once the game has started).
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(Path.Combine(data, "vorlane.log")) && DateTime.UtcNow < until) Thread.Sleep(50);
        Thread.Sleep(3000);
        x.Kill();
        var (code, _, stderr) = game.Wait(30_000);

        Assert.True(code == 1, $"exit {code}: {stderr}");
        Assert.Contains("the connection to the display was lost", stderr);
        // What is saved only at a quit was saved.
        Assert.Contains("\"key_cleared_level\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(RunReport.Read(report).Frames > 10);
        Assert.StartsWith("end ", File.ReadAllLines(record)[^1]);
    }
}
