namespace vorlane.server;

public class Program
{
    public const int UsageError = 2;
    /// <summary>The server could not start: its data folder, its store or its address.</summary>
    public const int StartFailure = 1;

    public static int Main(string[] args)
    {
        if (OperatorCommand.Wants(args)) return OperatorCommand.RunAsync(args, Console.Out, Console.Error).GetAwaiter().GetResult();
        WebApplication app;
        try
        {
            app = ServerApp.Build(args);
            // Settings and the store are checked before anything starts: a bad value is one line and exit code 2.
            app.Services.GetRequiredService<ServerOptions>();
            app.Services.GetRequiredService<SessionKey>();
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("vorlane-server: " + ex.Message);
            return UsageError;
        }
        try
        {
            var store = app.Services.GetRequiredService<ILeaderboardStore>();
            StoreStartup.PrepareAsync(store, CancellationToken.None).GetAwaiter().GetResult();
            app.Run();
            return 0;
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("vorlane-server: " + ex.Message);
            return UsageError;
        }
        catch (Exception ex)
        {
            // One line naming the cause: an operator reads it in a unit's status, not a stack trace.
            Console.Error.WriteLine("vorlane-server: cannot start: " + StoreFaults.Describe(ex));
            return StartFailure;
        }
    }
}
