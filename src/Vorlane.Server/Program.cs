namespace vorlane.server;

public class Program
{
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        if (OperatorCommand.Wants(args)) return OperatorCommand.RunAsync(args, Console.Out, Console.Error).GetAwaiter().GetResult();
        var app = ServerApp.Build(args);
        try
        {
            // Settings and the store are checked before anything starts: a bad value is one line and exit code 2.
            app.Services.GetRequiredService<ServerOptions>();
            app.Services.GetRequiredService<ILeaderboardStore>();
            app.Services.GetRequiredService<SessionKey>();
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("vorlane-server: " + ex.Message);
            return UsageError;
        }
        app.Run();
        return 0;
    }
}
