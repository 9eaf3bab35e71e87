using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// `soak`: the bot plays the whole game headless for hours of game time on several seeds. Prints, per seed, the
/// exceptions, the largest course queue and pool, and the managed-memory slope over the run; exit code 1 when
/// any seed threw, overflowed the queue, grew its memory or stopped starting new plays.
/// </summary>
public static class SoakCommand
{
    public const int MaxQueue = 21;
    // Flat means under a megabyte per game hour once warm: a leak of one object per play shows well above it.
    public const double MaxSlopeBytesPerHour = 1024 * 1024;
    const double WarmUpSeconds = 600;
    // A play goes on past the all clear; at the bot's error below one lasts up to about 25 game minutes.
    public const double MaxSecondsWithoutAPlay = 40 * 60;
    /// <summary>The bot's timing error: it keeps running after the all clear, and without an error a play never ends.</summary>
    public const double BotErrorMs = 30;
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static int Run(string[] args)
    {
        if (!TryParse(args, out double hours, out double sampleMinutes, out int[] seeds, out string? reportPath, out int exit)) return exit;

        LUtil.Level = 4;
        // Error lines are counted, not printed: a soak would otherwise drown its own figures. A healthy session
        // has two per tutorial (the game's own "TutorialOpen"/"TutorialClose" coming back to the menu).
        EngineLog.ErrorSink = static _ => { };
        var results = new List<object>();
        bool ok = true;
        foreach (int seed in seeds)
        {
            var dir = Path.Combine(Path.GetTempPath(), "vorlane-soak-" + Guid.NewGuid().ToString("N"));
            var wall = Stopwatch.StartNew();
            using var run = new SoakRun(seed, dir, botErrorMs: BotErrorMs);
            double total = hours * 3600, step = 600;
            while (run.GameSeconds < total - 1e-9)
            {
                run.Play(Math.Min(step, total - run.GameSeconds), sampleMinutes * 60);
                var last = run.Memory.Count > 0 ? run.Memory[^1].bytes : 0;
                Console.WriteLine($"seed {seed} {run.GameSeconds / 60,6:0} min: plays {run.Stats.Plays}, exceptions {run.Exceptions}, " +
                    $"queue ≤ {run.MaxQueue}, pool {run.MaxPoolCreated}, managed {last / 1024.0 / 1024.0:0.00} MB, furthest z {run.MaxRunnerZ:0}, {run.Where}");
            }
            double slope = run.MemorySlopePerHour(WarmUpSeconds);
            bool pass = run.Exceptions == 0 && run.MaxQueue <= MaxQueue && slope < MaxSlopeBytesPerHour
                && run.LongestGapBetweenPlays <= MaxSecondsWithoutAPlay;
            ok &= pass;
            Console.WriteLine($"seed {seed}: {(pass ? "PASS" : "FAIL")} {hours} h of game time in {wall.Elapsed.TotalSeconds:0} s " +
                $"({run.GameSeconds / wall.Elapsed.TotalSeconds:0}× real time), {run.Stats.Plays} plays, {run.Exceptions} exceptions, " +
                $"{run.ErrorLines} error lines, queue ≤ {run.MaxQueue}, pool {run.MaxPoolCreated} made / {run.MaxPoolSpawned} out at most, " +
                $"memory slope {slope / 1024:0.0} KB per game hour, furthest z {run.MaxRunnerZ:0}, " +
                $"longest without a new play {run.LongestGapBetweenPlays / 60:0.0} min");
            results.Add(new
            {
                seed, hours, plays = run.Stats.Plays, exceptions = run.Exceptions, errorLines = run.ErrorLines,
                maxQueue = run.MaxQueue, poolCreated = run.MaxPoolCreated, poolSpawned = run.MaxPoolSpawned,
                slopeBytesPerHour = Math.Round(slope), longestGapSeconds = Math.Round(run.LongestGapBetweenPlays), furthestZ = run.MaxRunnerZ, wallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 1),
                memory = run.Memory.Select(m => new[] { Math.Round(m.seconds), m.bytes }),
            });
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        if (reportPath != null) File.WriteAllText(reportPath, JsonSerializer.Serialize(results, Indented));
        Console.WriteLine(ok ? "soak: PASS" : "soak: FAIL");
        return ok ? 0 : 1;
    }

    /// <summary>The soak's options, parsed as the executable parses its own: help, errors and exit code 2.</summary>
    static bool TryParse(string[] args, out double hours, out double sampleMinutes, out int[] seeds, out string? reportPath, out int exit)
    {
        var hoursOption = new Option<double>("--hours") { Description = "Game hours per seed.", DefaultValueFactory = _ => 2 };
        var sampleOption = new Option<double>("--sample-minutes") { Description = "Game minutes between memory samples.", DefaultValueFactory = _ => 2 };
        var seedsOption = new Option<string>("--seeds") { Description = "Seeds to play, comma separated.", DefaultValueFactory = _ => "1,2,3" };
        var reportOption = new Option<string?>("--report") { Description = "Write the figures of every seed to this JSON file." };
        var root = new RootCommand("soak: the bot plays the whole game headless for hours of game time on several seeds.")
        {
            hoursOption, sampleOption, seedsOption, reportOption,
        };
        hours = sampleMinutes = 0;
        seeds = [];
        reportPath = null;
        exit = 2;
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine("soak: " + e.Message);
            return false;
        }
        if (parsed.Action != null && parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?"))
        {
            exit = parsed.Invoke();
            return false;
        }
        hours = parsed.GetValue(hoursOption);
        sampleMinutes = parsed.GetValue(sampleOption);
        reportPath = parsed.GetValue(reportOption);
        var list = new List<int>();
        foreach (var part in (parsed.GetValue(seedsOption) ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            {
                Console.Error.WriteLine($"soak: --seeds must list whole numbers separated by commas (was '{part}')");
                return false;
            }
            list.Add(seed);
        }
        seeds = list.ToArray();
        if (!(hours > 0) || !double.IsFinite(hours) || !(sampleMinutes > 0) || !double.IsFinite(sampleMinutes) || seeds.Length == 0)
        {
            Console.Error.WriteLine("soak: --hours and --sample-minutes must be above 0, --seeds must list one seed or more");
            return false;
        }
        return true;
    }
}
