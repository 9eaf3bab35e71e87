/*
 * Checks how replay text is read, refused and played. Bad lines and an oversized file go to a
 * child process, because the exit code and stderr are what count there. The order of events and
 * the frame deltas are checked on the log that InputLog.Parse returns. The last two tests play a
 * good file, one headless inside the test process and one in a window, and read the result from
 * the report.
 */
using vorlane.app;
using vorlane.engine;

namespace Vorlane.Game.Tests.App;

/// <summary>Replay files are outside input: a bad one is one line and exit 2, and every replay ends in bounded time.</summary>
public class ReplayFileTests
{
    static string Write(string text)
    {
        var file = Path.Combine(TestTemp.NewDir(), "replay.txt");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Each expected text is only a part of the message, so a case can pin the reason alone or,
    /// like the first, the line number and the entry too.
    /// </summary>
    [Theory]
    [InlineData("seed 1\n1 dt 0\n", "line 2: 1 dt 0: dt must be from 0.0001 to 1 s")]
    [InlineData("seed 1\n1 dt 1e-300\n", "dt must be from 0.0001 to 1 s")]
    [InlineData("1 dt 5\n", "dt must be from 0.0001 to 1 s")]
    [InlineData("1 dt 0,5\n", "'0,5' is not a number")]
    [InlineData("60 down 540\n", "'down' is missing its last value: the form is \"<frame> down <x> <y>")]
    [InlineData("60 up\n", "'up' is missing values")]
    [InlineData("60 down abc 5\n", "'abc' is not a number")]
    [InlineData("x down 1 2\n", "'x' is not a whole number")]
    [InlineData("seed 1.5\n", "'1.5' is not a whole number")]
    [InlineData("60 tap 1 2\n", "unknown entry 'tap'")]
    [InlineData("0 down 1 2\n", "frames count from 1")]
    public void ABadReplayLine_IsOneLineNamingIt_AndExitCode2(string text, string expected)
    {
        var (code, _, stderr) = GameProcess.Run(["--headless", "--replay", Write(text), "--data-dir", TestTemp.NewDir()], timeoutMs: 30_000);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        // Single fails on no line as well as on two, so neither a silent exit nor a stack trace
        // passes.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        Assert.DoesNotContain("Nullable", line);
    }

    [Fact]
    public void AReplayFileLargerThanTheCap_IsRefused()
    {
        var file = Path.Combine(TestTemp.NewDir(), "big.txt");
        // Length leaves out text the writer still buffers, so the loop ends only once the stream
        // itself is past the cap. The writer is disposed before the program opens the file.
        using (var w = new StreamWriter(file))
            for (long n = 1; w.BaseStream.Length <= InputLog.MaxFileBytes; n++) w.Write($"{n} down 540 960\n{n} up 540 960\n");
        var (code, _, stderr) = GameProcess.Run(["--headless", "--replay", file, "--data-dir", TestTemp.NewDir()], timeoutMs: 60_000);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Contains("larger than the 32 MiB a replay file may have", stderr);
    }

    [Fact]
    public void PressesAndReleasesOfOneFrame_KeepTheFilesOrder()
    {
        // Even frames press then release, odd frames the reverse: frame 1 gives up, down and frame
        // 2 gives down, up. Sorting a frame's events by kind would break one of the two.
        var text = string.Concat(Enumerable.Range(1, 40).Select(i => i % 2 == 0 ? $"{i} down 1 2\n{i} up 1 2\n" : $"{i} up 1 2\n{i} down 1 2\n"));
        var log = InputLog.Parse(text);
        Assert.Equal(80, log.Events.Count);
        for (int i = 0; i < 80; i += 2)
        {
            long frame = log.Events[i].Frame;
            Assert.Equal(frame, log.Events[i + 1].Frame);
            var first = frame % 2 == 0 ? InputState.Kind.Down : InputState.Kind.Up;
            Assert.Equal(first, log.Events[i].Kind);
        }
        // Written back, the order is the same.
        Assert.Equal(log.Events, InputLog.Parse(log.Write()).Events);
    }

    [Fact]
    public void TheFrameDeltaInForce_IsTheLastLineAtOrBeforeTheFrame()
    {
        var log = InputLog.Parse("5 dt 0.02\n9 dt 0.01\n");
        // Frame 4 comes before the first dt line and has no delta; 5 and 8 get 0.02, and 9 and 500
        // get 0.01.
        Assert.Equal(new double?[] { null, 0.02, 0.02, 0.01, 0.01 }, new long[] { 4, 5, 8, 9, 500 }.Select(f => log.DeltaAt(f)).ToArray());
    }

    [Fact]
    public void AReplay_ReportsTheSeedItRanWith_NotTheCommandLines()
    {
        GameTestReset.All();
        var report = Path.Combine(TestTemp.NewDir(), "r.json");
        using var capture = new LogCapture(level: 4);
        // The command line says seed 5 and the file says seed 1; the report must show 1, and 60
        // frames from the end line.
        int code = CommandLine.Run(["--headless", "--seed", "5", "--replay", Write("seed 1\nend 60\n"), "--report", report, "--data-dir", TestTemp.NewDir()], o => new GameHost(o).Run());
        Assert.Equal(0, code);
        var r = RunReport.Read(report);
        Assert.Equal((1, 60L), (r.Seed, r.Frames));
    }

    [WindowFact]
    public void InTheWindow_AReplayStopsAtItsEndFrame()
    {
        var report = Path.Combine(TestTemp.NewDir(), "r.json");
        // No --seconds is passed, so the file's end line has to stop the run.
        var (code, _, stderr) = GameProcess.Run(["--replay", Write("seed 1\n1 dt 0.016666666666666666\nend 90\n"), "--report", report, "--data-dir", TestTemp.NewDir()], timeoutMs: 60_000);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal(90, RunReport.Read(report).Frames);
    }
}
