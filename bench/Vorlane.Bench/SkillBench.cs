using System.Diagnostics;
using System.Globalization;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// `skill`: how far a play gets when the bot's presses carry a human's timing error. For every error S (standard
/// deviation in ms) and seed, one process plays headless autoplay with <c>--bot-error-ms S</c>; every play that
/// ended gives its score (the whole play with its clear bonuses), its distance (bonuses left out) and its clears.
/// Prints, per S, the median play's score, its 10th percentile, the median distance and the share of plays
/// reaching the first clear and the all clear.
/// </summary>
public static class SkillBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--one") return One(args[1..]);
        double seconds = 1800;
        int[] seeds = Enumerable.Range(1, 10).ToArray();
        double[] errors = [0, 20, 30, 45];
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = Seeds(Value()); break;
                case "--errors": errors = Value().Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                default: Console.Error.WriteLine("skill: unknown option " + args[i]); return 2;
            }
        }
        var exe = Environment.ProcessPath!;
        Console.WriteLine($"skill: {seeds.Length} seeds x {seconds} s of autoplay per error S");
        Console.WriteLine("| S (ms) | plays | median play (score) | 10th percentile | median distance | first clear | all clear | deaths |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (double s in errors)
        {
            var plays = new List<(double distance, double score, int clears)>();
            int deaths = 0;
            // One process a seed (the game keeps process-wide state), several at a time.
            var results = new string[seeds.Length];
            Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, k =>
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { "skill", "--one", s.ToString(CultureInfo.InvariantCulture), seeds[k].ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                results[k] = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            });
            foreach (var text in results)
                foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    var f = line.Split(' ');
                    if (f[0] == "play") plays.Add((double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture)));
                    else if (f[0] == "deaths") deaths += int.Parse(f[1], CultureInfo.InvariantCulture);
                }
            var d = plays.Select(p => p.distance).OrderBy(x => x).ToArray();
            var sc = plays.Select(p => p.score).OrderBy(x => x).ToArray();
            double Share(int clears) => plays.Count == 0 ? 0 : 100.0 * plays.Count(p => p.clears >= clears) / plays.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {s} | {plays.Count} | {Quantile(sc, 0.5):0} | {Quantile(sc, 0.1):0} | {Quantile(d, 0.5):0} | {Share(1):0.#} % | {Share(GameSettings.AllClearCourses):0.#} % | {deaths} |"));
        }
        Console.WriteLine($"command: dotnet run -c Release --project bench/Vorlane.Bench -- skill --seconds {seconds} --seeds {string.Join(',', seeds)} --errors {string.Join(',', errors)}");
        return 0;
    }

    static int[] Seeds(string text)
    {
        if (text.Contains('-'))
        {
            var r = text.Split('-').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return Enumerable.Range(r[0], r[1] - r[0] + 1).ToArray();
        }
        return text.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return double.NaN;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = (int)Math.Ceiling(pos);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    // The child: one seed, one error; prints "play <distance> <score> <clears>" per ended play and "deaths <n>".
    static int One(string[] args)
    {
        double s = double.Parse(args[0], CultureInfo.InvariantCulture);
        int seed = int.Parse(args[1], CultureInfo.InvariantCulture);
        double seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        LUtil.Level = 4;
        EngineLog.ErrorSink = static _ => { };
        string dir = Path.Combine(Path.GetTempPath(), "vorlane-skill-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new SoakRun(seed, dir, botErrorMs: s);
            using var meter = new PlayMeter(run.Refs.MapGenerator, () => run.Refs.LevelScore.score);
            run.Play(seconds);
            foreach (var (distance, score, clears) in meter.Ended)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play {distance:0.0} {score:0.0} {clears}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"deaths {run.Stats.WallDeaths + run.Stats.FallDeaths}"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }
}
