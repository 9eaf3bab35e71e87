using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlane.Game.Tests.App;

/// <summary>
/// `vorlane --worker` runs many sessions in one process from a fresh process state each: its reports and logs are
/// byte for byte those of the same sessions each in a fresh process, whatever ran before (options that move settings,
/// the log level and the seed; the same session again at the end).
/// </summary>
public class SessionWorkerTests
{
    // What the machine measured, not what the game did.
    static readonly string[] Measured = ["wallSeconds", "gameSecondsPerWallSecond", "peakWorkingSetBytes", "allocatedBytesPerStep"];

    static List<string> Session(int i, string dir) => i switch
    {
        0 => ["--headless", "--autoplay", "--seed", "5", "--seconds", "60", "--log-level", "5", "--package-name", "com.other.app",
            "--leaderboard-id", "other_board", "--bot-error-ms", "40"],
        1 or 3 => ["--headless", "--autoplay", "--seed", "1", "--seconds", "150", "--log-level", "1", "--log-file", Path.Combine(dir, "log.txt")],
        _ => ["--headless", "--autoplay", "--seed", "2", "--seconds", "120", "--log-level", "2", "--log-file", Path.Combine(dir, "log.txt")],
    };

    static List<string> WithOutputs(List<string> args, string dir)
    {
        Directory.CreateDirectory(dir);
        return [.. args, "--data-dir", Path.Combine(dir, "data"), "--report", Path.Combine(dir, "report.json")];
    }

    [Fact]
    public void SessionsInOneWorker_MatchTheSameSessionsInFreshProcesses_ByteForByte()
    {
        const int n = 4;
        var root = TestTemp.NewDir();
        string Dir(string kind, int i) => Path.Combine(root, $"{kind}{i}");
        var fresh = Enumerable.Range(0, n).Select(i => new GameProcess(WithOutputs(Session(i, Dir("fresh", i)), Dir("fresh", i)))).ToList();
        using var worker = new GameProcess(["--worker"]);
        var answers = new List<string?>();
        for (int i = 0; i < n; i++)
        {
            worker.Input.WriteLine(JsonSerializer.Serialize(WithOutputs(Session(i, Dir("warm", i)), Dir("warm", i))));
            worker.Input.Flush();
        }
        worker.Input.Close();
        var (code, stdout, stderr) = worker.Wait(120_000);
        Assert.True(code == 0, $"worker exit {code}: {stderr}");
        Assert.Equal(string.Concat(Enumerable.Repeat("{\"exit\":0}\n", n)), stdout.ReplaceLineEndings("\n"));
        for (int i = 0; i < n; i++)
        {
            var (fc, _, fe) = fresh[i].Wait(120_000);
            fresh[i].Dispose();
            Assert.True(fc == 0, $"fresh session {i} exit {fc}: {fe}");
            Assert.Equal(Played(Dir("fresh", i)), Played(Dir("warm", i)));
            var freshLog = Path.Combine(Dir("fresh", i), "log.txt");
            if (File.Exists(freshLog))
                Assert.True(File.ReadAllBytes(freshLog).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Dir("warm", i), "log.txt"))),
                    $"session {i}: the worker's log differs from the fresh process's");
        }
        // The sessions differ from each other, so a worker that replayed the first one every time would fail.
        Assert.NotEqual(Played(Dir("warm", 0)), Played(Dir("warm", 1)));
        Assert.NotEqual(Played(Dir("warm", 1)), Played(Dir("warm", 2)));
    }

    /// <summary>The report as written, without the machine's own measurements.</summary>
    static string Played(string dir)
    {
        var report = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "report.json")))!.AsObject();
        foreach (var m in Measured) Assert.True(report.Remove(m), $"the report has no {m}");
        return report.ToJsonString();
    }

    [Fact]
    public void AWorker_AnswersEveryLine_AndRefusesWhatIsNotASessionWithoutEnding()
    {
        var dir = TestTemp.NewDir();
        using var worker = new GameProcess(["--worker"]);
        foreach (var line in new[] { "not json", "[\"--worker\"]", "[\"--seconds\", \"-1\"]", "{\"a\":1}",
                     JsonSerializer.Serialize(WithOutputs(["--headless", "--seconds", "2", "--seed", "3"], dir)) })
            worker.Input.WriteLine(line);
        worker.Input.Close();
        var (code, stdout, stderr) = worker.Wait(60_000);
        Assert.Equal(0, code);
        Assert.Equal("{\"exit\":2}\n{\"exit\":2}\n{\"exit\":2}\n{\"exit\":2}\n{\"exit\":0}\n", stdout.ReplaceLineEndings("\n"));
        Assert.Contains("a session cannot start another worker", stderr);
        Assert.True(File.Exists(Path.Combine(dir, "report.json")));
    }
}
