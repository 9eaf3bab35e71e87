namespace vorlane.server;

public class Program
{
    public static int Main(string[] args)
    {
        var app = ServerApp.Build(args);
        app.Run();
        return 0;
    }
}
