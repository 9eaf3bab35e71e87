namespace vorlane.server.tests;

/// <summary>A fresh store of either kind, as the --store setting names it.</summary>
public static class TestStores
{
    public static readonly TheoryData<string> Kinds = new() { "sqlite", "postgres" };

    public static async Task<string> NewAsync(string kind) => kind switch
    {
        "sqlite" => "sqlite:" + Path.Combine(TempFolder(), "board.db"),
        "postgres" => "postgres:" + await TestPostgres.NewDatabaseAsync(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>A temporary folder removed when the test run ends.</summary>
    public static string TempFolder()
    {
        var dir = Directory.CreateTempSubdirectory("vorlane-server-test-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    public static ILeaderboardStore Open(string setting) => StoreFactory.Create(new ServerOptions { Store = setting });
}
