using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace vorlane.server.tests;

/// <summary>
/// A real session of the game's bot, recorded once per test run with the build beside the tests:
/// `vorlane --headless --autoplay --bot-error-ms 30 --seed 1 --seconds 300 --record s.txt --report r.json` (a human's
/// timing error: the exact bot's own session is held for review). <see cref="Score"/> is the best score the game kept
/// in it (at a game over or a course clear), as a whole number.
/// </summary>
public sealed record RecordedSession(string Replay, long Score)
{
    public const int Seed = 1;
    public const double HumanErrorMs = 30;

    static readonly Lazy<RecordedSession> Once = new(() => Record(null, HumanErrorMs));
    static readonly Lazy<RecordedSession> TutorialDoneOnce = new(() => Record("{\"key_tutorial\": true}", HumanErrorMs));
    static readonly Lazy<RecordedSession> ExactOnce = new(() => Record(null, 0));

    public static RecordedSession Get() => Once.Value;

    /// <summary>The bot's own session, its presses on the dot.</summary>
    public static RecordedSession GetExactBot() => ExactOnce.Value;

    /// <summary>The replay's end frame.</summary>
    public long EndFrame => long.Parse(Replay.Split('\n').Last(l => l.StartsWith("end ", StringComparison.Ordinal))[4..], CultureInfo.InvariantCulture);

    /// <summary>The same command from a data folder whose prefs.json says the tutorial is done.</summary>
    public static RecordedSession GetTutorialDone() => TutorialDoneOnce.Value;

    public static string GamePath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "vorlane.exe" : "vorlane");

    static RecordedSession Record(string? prefs, double errorMs)
    {
        var dir = Directory.CreateTempSubdirectory("vorlane-session-");
        try
        {
            string replay = Path.Combine(dir.FullName, "s.txt"), report = Path.Combine(dir.FullName, "r.json");
            var psi = new ProcessStartInfo(GamePath) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--autoplay", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--seconds", "300", "--record", replay, "--report", report, "--log-level", "5" })
                psi.ArgumentList.Add(a);
            if (errorMs > 0)
            {
                psi.ArgumentList.Add("--bot-error-ms");
                psi.ArgumentList.Add(errorMs.ToString(CultureInfo.InvariantCulture));
            }
            if (prefs != null)
            {
                string data = Path.Combine(dir.FullName, "data");
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
                psi.ArgumentList.Add("--data-dir");
                psi.ArgumentList.Add(data);
            }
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
            return l.Length > 0 && !l.StartsWith("end ", StringComparison.Ordinal) && (!long.TryParse(p[0], out long f) || f <= frame);
        });
        return string.Join('\n', kept) + $"\nend {frame}\n";
    }
}
