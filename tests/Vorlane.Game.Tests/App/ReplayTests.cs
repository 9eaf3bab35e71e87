/*
 * Records bot sessions to a file, replays the file and requires both reports to agree on what
 * happened in the game. Run plays each session inside the test process, through CommandLine and
 * GameHost, and returns the parsed report. The recording and its replay get separate data folders,
 * so progress saved by the first cannot steer the second. A hand-written file covers the case
 * without recorded frame deltas.
 */
using vorlane;
using vorlane.app;
using vorlane.engine;

namespace Vorlane.Game.Tests.App;

public class ReplayTests
{
    static RunReport Run(params string[] args)
    {
        // The reset comes before each session because sessions share this process. The report is
        // parsed before returning, so a later call cannot change an earlier result.
        GameTestReset.All();
        var report = Path.Combine(GameTestReset.DataDir, "report.json");
        using var log = new LogCapture(level: 4);
        int code = CommandLine.Run([.. args, "--report", report], o => new GameHost(o).Run());
        Assert.Equal(0, code);
        return RunReport.Read(report);
    }

    /// <summary>
    /// Only builds a path and creates nothing, so a caller that puts a file there makes the parent
    /// folder first.
    /// </summary>
    static string Fresh() => Path.Combine(TestTemp.Root, Guid.NewGuid().ToString("N"));

    [Fact]
    public void ARecordedBotSession_ReplaysToTheIdenticalReport()
    {
        var file = Path.Combine(Fresh() + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var recorded = Run("--headless", "--autoplay", "--seconds", "200", "--seed", "3", "--record", file, "--data-dir", Fresh());
        // Two sessions in which nothing happened would also compare equal, so the recording must
        // hold a real play.
        Assert.True(recorded.Plays >= 1 && recorded.Best > 100);
        var text = File.ReadAllText(file);
        Assert.Contains("seed 3", text);
        Assert.Contains(" down ", text);
        // Seed, length and autoplay are not passed again; the replay has to get its course from
        // the file.
        var replayed = Run("--headless", "--replay", file, "--data-dir", Fresh());
        Assert.Equal(
            (recorded.Frames, recorded.PhysicsSteps, recorded.Plays, recorded.Best, recorded.Deaths["wall"], recorded.Deaths["fall"], recorded.Clears, recorded.MaxQueue),
            (replayed.Frames, replayed.PhysicsSteps, replayed.Plays, replayed.Best, replayed.Deaths["wall"], replayed.Deaths["fall"], replayed.Clears, replayed.MaxQueue));
        Assert.Equal(recorded.AdsShown, replayed.AdsShown);
        Assert.Equal(0, replayed.Exceptions);
    }

    [Fact]
    public void APlayPastTheAllClear_OnItsFasterClock_ReplaysToTheIdenticalReport()
    {
        var file = Path.Combine(Fresh() + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The bot keeps running after the all clear: courses 6, 7 and 8 run the clock faster.
        var recorded = Run("--headless", "--autoplay", "--seconds", "1050", "--seed", "2", "--record", file, "--data-dir", Fresh());
        // Two clears beyond the all clear prove that the recording reached the faster clock.
        Assert.True(recorded.Clears >= GameSettings.AllClearCourses + 2, $"{recorded.Clears} clears");
        var replayed = Run("--headless", "--replay", file, "--data-dir", Fresh());
        Assert.Equal(
            (recorded.Frames, recorded.PhysicsSteps, recorded.Plays, recorded.Best, recorded.Deaths["wall"], recorded.Deaths["fall"], recorded.Clears, recorded.GameSeconds),
            (replayed.Frames, replayed.PhysicsSteps, replayed.Plays, replayed.Best, replayed.Deaths["wall"], replayed.Deaths["fall"], replayed.Clears, replayed.GameSeconds));
        // The list shows a drift in a single play that the totals above could hide.
        Assert.Equal(recorded.PlayScores, replayed.PlayScores);
        Assert.Equal(0, replayed.Exceptions);
    }

    [Fact]
    public void AHandWrittenLogOfEventsOnly_RunsOnTheDefaultFrameDelta()
    {
        var file = Fresh() + ".txt";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Wait out the title's intro, press Play (canvas centre of the Play button's row), then tap a few times.
        File.WriteAllText(file, "# Play, then three taps\n150 down 540 1215\n153 up 540 1215\n600 down 540 1000\n603 up 540 1000\n700 down 540 1000\n703 up 540 1000\nend 900\n");
        var report = Run("--headless", "--replay", file, "--data-dir", Fresh());
        Assert.Equal(900, report.Frames);
        // The file has no dt line, so 900 frames making 15 seconds shows a default delta of 1/60
        // s.
        Assert.Equal(15.0, report.GameSeconds, 3);
        Assert.Equal(1, report.Plays);
    }
}
