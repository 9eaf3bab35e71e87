using System.Text.Json;

namespace vorlane.bench;

/// <summary>
/// Starts the executable in a window a few times (`vorlane --seconds 0.1 --data-dir D --report R`) and prints the
/// report's startupMs: process start to the first frame that drew the title. Needs a display.
/// </summary>
internal static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = (int)Program.Arg(args, 0, 5);
        var exe = BenchGame.Executable();
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), $"vorlane-startup-{Guid.NewGuid():N}");
            var report = Path.Combine(dir, "report.json");
            int code = SpeedBench.Spawn(exe, $"--seconds 0.1 --data-dir {dir} --report {report}");
            if (code != 0 || !File.Exists(report)) { Console.Error.WriteLine($"run {i + 1} failed (exit {code}); is there a display?"); return 1; }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            if (!doc.RootElement.TryGetProperty("startupMs", out var ms)) { Console.Error.WriteLine("no startupMs in the report"); return 1; }
            times.Add(ms.GetDouble());
            Directory.Delete(dir, true);
        }
        times.Sort();
        Console.WriteLine($"startup: {exe} --seconds 0.1 (window), {runs} runs");
        Console.WriteLine($"  median {times[times.Count / 2]:0} ms, min {times[0]:0} ms, max {times[^1]:0} ms to the first drawn title frame");
        return 0;
    }
}
