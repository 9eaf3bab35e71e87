using System.Diagnostics;
using System.Text.Json;

namespace vorlane.server.tests;

/// <summary>
/// A real session of the game's bot, recorded once per test run with the build beside the tests:
/// `vorlane --headless --autoplay --seed 1 --seconds 300 --record s.txt --report r.json`. <see cref="Score"/> is the
/// best score the game kept in it (at a game over or a course clear), as a whole number.
/// </summary>
public sealed record RecordedSession(string Replay, long Score)
{
    public const int Seed = 1;

    static readonly Lazy<RecordedSession> Once = new(Record);

    public static RecordedSession Get() => Once.Value;

    public static string GamePath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "vorlane.exe" : "vorlane");

    static RecordedSession Record()
    {
        var dir = Directory.CreateTempSubdirectory("vorlane-session-");
        try
        {
            string replay = Path.Combine(dir.FullName, "s.txt"), report = Path.Combine(dir.FullName, "r.json");
            var psi = new ProcessStartInfo(GamePath) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--autoplay", "--seed", Seed.ToString(), "--seconds", "300", "--record", replay, "--report", report, "--log-level", "5" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode}: {p.StandardError.ReadToEnd()}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            double best = doc.RootElement.GetProperty("best").GetDouble();
            if (best <= 0) throw new InvalidOperationException("the bot's session kept no score");
            return new RecordedSession(File.ReadAllText(replay), (long)Math.Truncate(best));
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
