/*
 * Entry point that picks one benchmark by the first command-line word and hands it the remaining
 * words. The table of cases drives both the dispatch and the printed help, so a new entry becomes
 * runnable and documented at once. The chosen case's return value becomes the process exit code,
 * and cases read their positional numbers through the shared argument helper.
 */
namespace vorlane.bench;

/// <summary>
/// Benchmarks of the whole game, one case a run: <c>dotnet run -c Release --project bench/Vorlane.Bench -- CASE [args]</c>.
/// Each prints its figures and the command that reproduces them.
/// </summary>
public static class Program
{
    /// <summary>
    /// The name is matched exactly, case included. SkillBench starts this same executable again
    /// with "skill" as the first word, so renaming that entry breaks its child processes.
    /// </summary>
    static readonly (string name, string args, string what, Func<string[], int> run)[] Cases =
    {
        ("alloc", "[seconds=600]", "managed bytes per physics step and per frame, steady running and overall (headless autoplay)", AllocBench.Run),
        ("speed", "[seconds=600] [runs=3]", "game seconds per wall second and peak working set of the headless executable", SpeedBench.Run),
        ("frames", "[frames=2000]", "frame time of autoplay in a 540x960 window against a bare raylib loop drawing the same meshes (needs a display)", FrameBench.Run),
        ("views", "[frames=300] [WxH=1080x1920]", "where a frame's time goes at play, pause, countdown and game over (with and without its ad): the frozen frame drawn whole, 3D only, UI only, cleared (needs a display)", ViewCostBench.Run),
        ("physics", "[BenchmarkDotNet options]", "BenchmarkDotNet: runner step, piece cycle, debris step among a course window of colliders (mean, error, allocated)", MicroBench.Physics),
        ("micro", "[BenchmarkDotNet options]", "BenchmarkDotNet: the physics cases, the course renewal and the UI draw (the UI needs a display)", MicroBench.Run),
        ("soak", "[--hours H] [--seeds 1,2,3]", "the bot plays headless for hours: exceptions, queue and pool sizes, memory slope", SoakCommand.Run),
        ("deaths", "[seconds=1800] [from=1] [to=20] [errorMs=0]", "where the bot dies in play: the rules before and at each death, the place in the rule", DeathsBench.Run),
        ("skill", "[--seconds 3600] [--seeds 1-10] [--errors 10,15,20,30,45] [--parallel 6]", "plays of the bot with a human's timing error S (real ms), past the all clear: median play, 10th percentile, share reaching the first clear and the all clear, plays no death ended, deaths per course", SkillBench.Run),
        ("latency", "[presses=20]", "press (xdotool at the X server) to the first frame drawing it: the game's kick cue and jump pose against a bare raylib loop (needs a display and xdotool)", PressLatencyBench.Run),
        ("startup", "[runs=5]", "process start to the first drawn title frame of the executable (needs a display)", StartupBench.Run),
    };

    public static int Main(string[] args)
    {
        // The length test must come first, since it keeps args[0] from being read on an empty
        // command line. A bare call prints the same list as --help but exits with 2 instead of 0.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Vorlane.Bench CASE [args]   (build with -c Release)");
            foreach (var c in Cases) Console.WriteLine($"  {c.name} {c.args}\n      {c.what}");
            return args.Length == 0 ? 2 : 0;
        }
        foreach (var c in Cases)
            if (c.name == args[0]) return c.run(args[1..]);
        Console.Error.WriteLine($"unknown case {args[0]}; run without arguments for the list");
        return 2;
    }

    /// <summary>
    /// Positional number, or the fallback when the word is missing or does not parse; a typo is
    /// therefore silent: "latency abc" runs with 20 presses. Callers that need a count cast the
    /// result to int, so 2.9 becomes 2.
    /// </summary>
    internal static double Arg(string[] args, int index, double fallback) =>
        args.Length > index && double.TryParse(args[index], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
