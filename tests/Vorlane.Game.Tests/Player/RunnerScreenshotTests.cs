using vorlane;

namespace Vorlane.Game.Tests.Player;

/// <summary>
/// Photographs every pose of the runner on the bench in a real window. Needs a display (run under xvfb-run with
/// software GL); without one it is skipped. VORLANE_SCREENSHOT_DIR chooses where the pictures go
/// (docs/screenshots for the documentation); a temporary folder otherwise.
/// </summary>
public class RunnerScreenshotTests
{
    [WindowFact]
    public void EveryPose_IsPhotographedInTheStateItShows()
    {
        GameTestReset.All();
        var dir = Environment.GetEnvironmentVariable("VORLANE_SCREENSHOT_DIR") is { Length: > 0 } d
            ? d : Path.Combine(GameTestReset.DataDir, "shots");
        using var log = new LogCapture(level: 4);
        var caught = BenchPreview.Screenshots(dir);
        Assert.Empty(log.Errors);
        foreach (var shot in BenchPreview.Shots)
        {
            Assert.Equal(shot.Pose, caught[shot.Name]);
            var bytes = File.ReadAllBytes(Path.Combine(dir, shot.Name + ".png"));
            Assert.True(bytes.Length > 10_000, shot.Name + " looks empty");
        }
    }
}
