namespace vorlane.server;

public class Program
{
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        var app = ServerApp.Build(args);
        try
        {
            // Settings and the store are checked before anything starts: a bad value is one line and exit code 2.
            app.Services.GetRequiredService<ServerOptions>();
            app.Services.GetRequiredService<ILeaderboardStore>();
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
