using System.Diagnostics;
using System.Text.Json;

namespace vorlane.server.tests;

/// <summary>
/// A real session of the game's bot, recorded once per test run with the build beside the tests:
/// `vorlane --headless --autoplay --seed 2 --seconds 40 --record s.txt`, its input then kept up to 40 s and the end
/// put two minutes later. The bot loses no tap and seldom dies, so the runner left without input is what ends the
/// play; `vorlane --headless --replay` of that log gives <see cref="Score"/>, the play's score as a whole number.
/// </summary>
public sealed record RecordedSession(string Replay, long Score, long EndFrame)
{
    public const int Seed = 2;
    const int BotFrames = 40 * 60, AfterFrames = 120 * 60;

    static readonly Lazy<RecordedSession> Once = new(Record);

    public static RecordedSession Get() => Once.Value;

    public static string GamePath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "vorlane.exe" : "vorlane");

    static void Game(params string[] args)
    {
        var psi = new ProcessStartInfo(GamePath) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}: {p.StandardError.ReadToEnd()}");
    }

    static RecordedSession Record()
    {
        var dir = Directory.CreateTempSubdirectory("vorlane-session-");
        try
        {
            string bot = Path.Combine(dir.FullName, "bot.txt"), replay = Path.Combine(dir.FullName, "s.txt"), report = Path.Combine(dir.FullName, "r.json");
            Game("--headless", "--autoplay", "--seed", Seed.ToString(), "--seconds", (BotFrames / 60).ToString(), "--record", bot, "--log-level", "5");
            long end = BotFrames + AfterFrames;
            string text = new RecordedSession(File.ReadAllText(bot), 0, 0).CutAt(BotFrames).Replace($"\nend {BotFrames}\n", $"\nend {end}\n");
            File.WriteAllText(replay, text);
            Game("--headless", "--replay", replay, "--report", report, "--data-dir", Path.Combine(dir.FullName, "data"), "--log-level", "5");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var scores = doc.RootElement.GetProperty("playScores");
            if (scores.GetArrayLength() == 0) throw new InvalidOperationException("the runner left without input did not die; pick another seed");
            // The claim covers the session up to the end of its last play that ended; the recording goes a little past it.
            double last = scores[scores.GetArrayLength() - 1].GetDouble();
            return new RecordedSession(text, (long)Math.Truncate(last), end);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The replay with its seed line changed.</summary>
    public string WithSeed(int seed) => Replay.Replace($"seed {Seed}\n", $"seed {seed}\n");

    /// <summary>The replay cut at <paramref name="frame"/>: input after it dropped, the end moved there.</summary>
    public string CutAt(long frame)
    {
        var kept = Replay.Split('\n').Where(l =>
        {
            var p = l.Split(' ');
            return l.Length > 0 && !l.StartsWith("end ") && (!long.TryParse(p[0], out long f) || f <= frame);
        });
        return string.Join('\n', kept) + $"\nend {frame}\n";
    }
}
