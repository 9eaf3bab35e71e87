using System.Globalization;

namespace vorlane.app;

public static class Program
{
    public static int Main(string[] args)
    {
        // The game's text (log lines, reports, recordings) and the numbers it reads never depend on the machine's
        // locale: the whole process runs in the invariant culture.
        UseInvariantCulture();
        return CommandLine.Run(args, options => options.Worker ? SessionWorker.Run(Console.In, Console.Out) : new GameHost(options).Run());
    }

    public static void UseInvariantCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
