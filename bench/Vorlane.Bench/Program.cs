namespace vorlane.bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak") return SoakCommand.Run(args[1..]);
        Console.Error.WriteLine("usage: Vorlane.Bench soak [--hours H] [--seeds 1,2,3] [--sample-minutes M] [--report PATH]");
        return 2;
    }
}
