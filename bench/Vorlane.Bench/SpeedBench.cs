/*
 * Measures the headless executable from outside: each run is a fresh process that writes its
 * figures to a uniquely named JSON report in the temp directory, which is read back and deleted.
 * The first failed run ends the benchmark with exit code 1. StartupBench shares the process
 * launcher.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace vorlane.bench;

/// <summary>
/// Runs the executable headless with the bot (`vorlane --headless --autoplay --seconds S --seed 1 --report R`) a few
/// times and prints the median of its report's speed, wall time and peak working set.
/// </summary>
internal static class SpeedBench
{
    public static int Run(string[] args)
    {
        double seconds = Program.Arg(args, 0, 600);
        int runs = (int)Program.Arg(args, 1, 3);
        var exe = BenchGame.Executable();
        var results = new List<(double speed, double wall, long peak, double alloc)>();
        for (int i = 0; i < runs; i++)
        {
            var report = Path.Combine(Path.GetTempPath(), $"vorlane-speed-{Guid.NewGuid():N}.json");
            int code = Spawn(exe, $"--headless --autoplay --seconds {seconds} --seed 1 --report {report}");
            // A clean exit without a report counts as a failure too, as there would be nothing to
            // read.
            if (code != 0 || !File.Exists(report)) { Console.Error.WriteLine($"run {i + 1} failed (exit {code})"); return 1; }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            results.Add((r.GetProperty("gameSecondsPerWallSecond").GetDouble(), r.GetProperty("wallSeconds").GetDouble(),
                r.GetProperty("peakWorkingSetBytes").GetInt64(), r.GetProperty("allocatedBytesPerStep").GetDouble()));
            File.Delete(report);
        }
        // Picks one whole run, the one in the middle by speed, so the other figures are that run's
        // and not medians of their own. Three runs take index 1, four take index 2, the faster of
        // the middle pair.
        var mid = results.OrderBy(r => r.speed).ElementAt(results.Count / 2);
        Console.WriteLine($"speed: {exe} --headless --autoplay --seconds {seconds} --seed 1, median of {runs}");
        Console.WriteLine($"  {mid.speed:0} game s per wall s ({mid.wall:0.00} s wall, start-up included), peak working set {mid.peak / 1048576.0:0} MiB, {mid.alloc:0.00} B/step");
        Console.WriteLine($"  all runs: {string.Join(", ", results.Select(r => r.speed.ToString("0", CultureInfo.InvariantCulture)))}");
        return 0;
    }

    /// <summary>
    /// Runs the child to its end and returns its exit code, discarding its output. Both redirected
    /// streams must still be drained, or a child that fills a pipe would block and WaitForExit
    /// would never return.
    /// </summary>
    internal static int Spawn(string exe, string arguments)
    {
        var psi = new ProcessStartInfo(exe, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        return p.ExitCode;
    }
}
