using System.Diagnostics;
using System.Globalization;
using System.Text;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// `skill`: how far a play gets when the bot's presses carry a human's timing error. For every error S (standard
/// deviation in real ms) and seed, one process plays headless autoplay with <c>--bot-error-ms S</c> (the bot keeps
/// running after the all clear); every play gives its score (the whole play with its clear bonuses), its distance
/// (bonuses left out), its clears and whether a death ended it (the play still running when the time is up did not
/// die). Prints, per S, the median play's score, its 10th percentile, the share of plays reaching the first clear and
/// the all clear, the plays no death ended, and the deaths in each course against the plays that entered it.
/// </summary>
public static class SkillBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--one") return One(args[1..]);
        double seconds = 3600;
        int[] seeds = Enumerable.Range(1, 10).ToArray();
        double[] errors = [10, 15, 20, 30, 45];
        // The machine is shared: at most this many games at once.
        int parallel = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = Seeds(Value()); break;
                case "--errors": errors = Value().Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--parallel": parallel = Math.Max(1, int.Parse(Value(), CultureInfo.InvariantCulture)); break;
                default: Console.Error.WriteLine("skill: unknown option " + args[i]); return 2;
            }
        }
        var exe = Environment.ProcessPath!;
        var jobs = (from s in errors from seed in seeds select (s, seed)).ToArray();
        var results = new string[jobs.Length];
        var wall = Stopwatch.StartNew();
        // One process a run (the game keeps process-wide state), every error and seed in one pool.
        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, k =>
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "skill", "--one", jobs[k].s.ToString(CultureInfo.InvariantCulture), jobs[k].seed.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            results[k] = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        });
        Console.WriteLine($"skill: {seeds.Length} seeds x {seconds} s of game time of autoplay per error S, {parallel} at a time, {wall.Elapsed.TotalSeconds:0} s");
        Console.WriteLine("| S (ms) | plays | median play (score) | 10th percentile | median distance | first clear | all clear | no death | deaths | longest play (min) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        var perCourse = new StringBuilder();
        foreach (double s in errors)
        {
            var plays = new List<(double distance, double score, int clears, bool died, double seconds)>();
            for (int k = 0; k < jobs.Length; k++)
            {
                if (jobs[k].s != s) continue;
                foreach (var line in results[k].Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    var f = line.Split(' ');
                    if (f[0] == "play")
                        plays.Add((double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture),
                            int.Parse(f[3], CultureInfo.InvariantCulture), f[4] == "died", double.Parse(f[5], CultureInfo.InvariantCulture)));
                }
            }
            var d = plays.Select(p => p.distance).OrderBy(x => x).ToArray();
            var sc = plays.Select(p => p.score).OrderBy(x => x).ToArray();
            double Share(Func<(double distance, double score, int clears, bool died, double seconds), bool> f) => plays.Count == 0 ? 0 : 100.0 * plays.Count(f) / plays.Count;
            int deaths = plays.Count(p => p.died);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {s} | {plays.Count} | {Quantile(sc, 0.5):0} | {Quantile(sc, 0.1):0} | {Quantile(d, 0.5):0} | {Share(p => p.clears >= 1):0.#} % | {Share(p => p.clears >= GameSettings.AllClearCourses):0.#} % | {Share(p => !p.died):0.#} % | {deaths} | {(plays.Count == 0 ? 0 : plays.Max(p => p.seconds) / 60):0.0} |"));
            // A play that died with c clears died in course c + 1; every play with at least c clears entered it.
            int last = plays.Count == 0 ? 0 : plays.Max(p => p.clears) + 1;
            perCourse.Append(CultureInfo.InvariantCulture, $"| {s} |");
            for (int c = 1; c <= last; c++)
            {
                int entered = plays.Count(p => p.clears >= c - 1), died = plays.Count(p => p.died && p.clears == c - 1);
                perCourse.Append(CultureInfo.InvariantCulture, $" {c}: {died}/{entered}");
                if (c < last) perCourse.Append(',');
            }
            perCourse.Append(" |\n");
        }
        Console.WriteLine();
        Console.WriteLine("| S (ms) | deaths per course (course: deaths / plays that entered it) |");
        Console.WriteLine("|---|---|");
        Console.Write(perCourse);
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

    // The child: one seed, one error; prints "play <distance> <score> <clears> died|running <game seconds>" per play.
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
            using var meter = new PlayMeter(run.Refs.MapGenerator, () => run.Refs.LevelScore.score, () => run.GameSeconds);
            run.Play(seconds);
            meter.Finish();
            foreach (var (distance, score, clears, died, playSeconds) in meter.Ended)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play {distance:0.0} {score:0.0} {clears} {(died ? "died" : "running")} {playSeconds:0.0}"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }
}
