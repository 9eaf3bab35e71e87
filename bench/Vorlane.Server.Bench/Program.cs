/*
 * Runs one benchmark per process: the first argument picks a row of the case table, the remaining
 * arguments go to that row's function, and its result becomes the exit code. The same table prints
 * the usage text. The helpers below read positional arguments with fallbacks and summarise timings
 * for the cases.
 */
namespace vorlane.server.bench;

/// <summary>
/// Benchmarks of the leaderboard server, one case a run: <c>dotnet run -c Release --project bench/Vorlane.Server.Bench -- CASE [args]</c>.
/// </summary>
public static class Program
{
    /// <summary>
    /// The args text is only printed; verify's defaults, for one, are set again in VerifyBench.Run,
    /// so change both together.
    /// </summary>
    static readonly (string name, string args, string what, Func<string[], Task<int>> run)[] Cases =
    {
        ("board", "[players=1000000] [reads=2000] [sqlite|postgres|both]", "leaderboard reads (top 20, a player's rank) p50/p99 on a board of N players", BoardBench.Run),
        ("verify", "[count=24] [workers=1,4,8] [game=the build beside]", "verifications per second and per CPU second of a recorded 5-minute bot session: cold children and warm workers", VerifyBench.Run),
        ("cost", "", "the CPU one submission can cost: an honest 5-minute session against the costliest replays the checks let through", CostBench.Run),
        ("flood", "[flooders=24] [seconds=60] [default|none]", "the delay an honest submission sees while one address floods the queue (the real server, one worker)", FloodBench.Run),
        ("load", "[clients=32] [requests=20000] [seconds=60] [sqlite|postgres]", "the real server on loopback: N clients, fixed count and time; p50/p99 latency, errors", LoadBench.Run),
    };

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Vorlane.Server.Bench CASE [args]   (build with -c Release)");
            foreach (var c in Cases) Console.WriteLine($"  {c.name} {c.args}\n      {c.what}");
            return args.Length == 0 ? 2 : 0;
        }
        // Names match exactly, case included; the name is cut off, so a case's own arguments start
        // at index 0.
        foreach (var c in Cases)
            if (c.name == args[0]) return await c.run(args[1..]);
        Console.Error.WriteLine($"unknown case {args[0]}; run without arguments for the list");
        return 2;
    }

    internal static string Arg(string[] args, int index, string fallback) => args.Length > index ? args[index] : fallback;

    /// <summary>
    /// Text that does not parse gives the fallback without a message; zero and negative numbers
    /// pass through.
    /// </summary>
    internal static int IntArg(string[] args, int index, int fallback) =>
        args.Length > index && int.TryParse(args[index], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>p-th percentile of milliseconds (nearest rank).</summary>
    internal static double Percentile(List<double> ms, double p)
    {
        // Sorts a copy, so the caller's list keeps its order.
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        // Five values at p = 0.5: ceil(2.5) - 1 = 2, the third smallest. The clamp turns p = 0
        // from index -1 into 0; an empty list throws.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
