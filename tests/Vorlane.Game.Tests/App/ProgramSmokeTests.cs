/*
 * Starts the built program as a child process with a window, lets it run two seconds, and judges
 * it from outside by its exit code, screenshot and report.
 */
using System.Diagnostics;
using vorlane.engine;

namespace Vorlane.Game.Tests.App;

/// <summary>The real program in its window, started as a player would start it.</summary>
public class ProgramSmokeTests
{
    [WindowFact]
    public void TheProgram_Runs2Seconds_AndWritesAScreenshotThatIsNotOneColour()
    {
        var dir = TestTemp.NewDir();
        var shot = Path.Combine(dir, "shot.png");
        var report = Path.Combine(dir, "report.json");
        var exe = typeof(vorlane.app.Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--seconds", "2", "--screenshot", shot, "--at", "1.5", "--report", report, "--data-dir", dir })
            psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end: read one after the
        // other, a full pipe could block the child and this test with it.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not stop");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(shot), "no screenshot: " + stderr.Result);
        Assert.True(ImagePixels.Load(shot).DistinctColours() > 8, "the screenshot is nearly one colour");
        var r = vorlane.app.RunReport.Read(report);
        Assert.Equal(0, r.Exceptions);
        // Over two seconds this asks for only about 15 frames a second, which leaves room for
        // software rendering.
        Assert.True(r.Frames > 30);
    }
}
