namespace vorlane.bench;

/// <summary>Runs one named benchmark: <c>dotnet run -c Release --project bench/Vorlane.Bench -- physics</c>.</summary>
public static class Program
{
    static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["physics"] = PhysicsBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benchmarks.TryGetValue(args[0], out var run)) return run(args[1..]);
        Console.Error.WriteLine($"usage: Vorlane.Bench <{string.Join("|", Benchmarks.Keys)}>");
        return 2;
    }
}
