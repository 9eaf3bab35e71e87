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

    const string RootPrefix = "vorlane-server-tests-";

    // One folder per test process; folders of test processes that are gone (a test host can be ended before its exit
    // handlers run) are removed by the next run.
    static readonly Lazy<string> Root = new(() =>
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), RootPrefix + "*"))
            if (int.TryParse(Path.GetFileName(old)[RootPrefix.Length..], out int pid) && !Alive(pid)) Remove(old);
        string root = Path.Combine(Path.GetTempPath(), RootPrefix + Environment.ProcessId);
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(root);
        return root;
    });

    /// <summary>A new temporary folder, removed with this test process's folder.</summary>
    public static string TempFolder() => Directory.CreateDirectory(Path.Combine(Root.Value, Guid.NewGuid().ToString("N")[..12])).FullName;

    static bool Alive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static ILeaderboardStore Open(string setting) => StoreFactory.Create(new ServerOptions { Store = setting });

    /// <summary>The characters of a submission's replay still stored, read straight from the database.</summary>
    public static async Task<long> ReplayLengthAsync(string setting, string id)
    {
        const string sql = "SELECT LENGTH(replay) FROM submissions WHERE id = @id";
        if (setting.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + setting["sqlite:".Length..]);
            await c.OpenAsync();
            await using var cmd = new Microsoft.Data.Sqlite.SqliteCommand(sql, c);
            cmd.Parameters.AddWithValue("@id", id);
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        await using var pg = new Npgsql.NpgsqlConnection(setting["postgres:".Length..]);
        await pg.OpenAsync();
        await using var q = new Npgsql.NpgsqlCommand(sql, pg);
        q.Parameters.AddWithValue("@id", id);
        return Convert.ToInt64(await q.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
