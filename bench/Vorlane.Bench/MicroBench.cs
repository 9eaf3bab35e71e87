using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using vorlane.engine;

namespace vorlane.bench;

/// <summary>
/// The micro-benchmarks on BenchmarkDotNet: physics, course renewal, UI draw. They run in this process (in-process
/// toolchain), so the runtime settings of this project (the game's tiering) hold for them as for the game; the
/// arguments are BenchmarkDotNet's own (<c>--filter</c>, <c>--job short</c>, <c>--list flat</c>, ...).
/// </summary>
internal static class MicroBench
{
    static readonly Type[] Classes = [typeof(PhysicsBench), typeof(CourseRenewBench), typeof(UiDrawBench)];

    public static int Run(string[] args) => Run(args, Classes);

    public static int Physics(string[] args) => Run(args, [typeof(PhysicsBench)]);

    static int Run(string[] args, Type[] classes)
    {
        if (!DisplayProbe.Available() && classes.Contains(typeof(UiDrawBench)))
        {
            Console.Error.WriteLine($"micro: UiDrawBench needs a display ({DisplayProbe.Reason}); left out (run under xvfb-run)");
            classes = classes.Where(c => c != typeof(UiDrawBench)).ToArray();
        }
        if (!args.Contains("--inProcess") && !args.Contains("-i")) args = [.. args, "--inProcess"];
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .WithArtifactsPath(Path.Combine(BenchGame.RepoRoot(), "artifacts", "benchmarks"));
        // Every case unless the arguments pick some (BenchmarkDotNet would ask on the console).
        if (!args.Any(a => a is "--filter" or "-f" or "--list")) args = [.. args, "--filter", "*"];
        var summaries = BenchmarkSwitcher.FromTypes(classes).Run(args, config);
        bool failed = summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success));
        return failed ? 1 : 0;
    }
}
