using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace vorlane.server.tests;

/// <summary>
/// The PostgreSQL the tests use: VORLANE_TEST_PG (a connection string; `.ci/run` starts a cluster and sets it), else a
/// throw-away cluster started with `.ci/postgres.sh` and stopped at exit. Each test gets a database of its own.
/// </summary>
public static class TestPostgres
{
    static readonly Lazy<string> Server = new(Start);

    public static async Task<string> NewDatabaseAsync()
    {
        var baseCs = Server.Value;
        string name = "vt_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(baseCs))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(baseCs) { Database = name }.ToString();
    }

    static string Start()
    {
        if (Environment.GetEnvironmentVariable("VORLANE_TEST_PG") is { Length: > 0 } given) return given;
        string script = Path.Combine(RepoRoot(), ".ci", "postgres.sh");
        // The script's watcher stops the cluster when this process is gone, should the exit handler below not finish.
        var (code, output, errors) = Run("bash", script, "start", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (code != 0) throw new InvalidOperationException("could not start PostgreSQL for the tests: " + output + errors);
        // The connection string is the last line of stdout; a warning on stderr is never taken for it.
        string cs = output.Trim().Split('\n')[^1];
        string host = new NpgsqlConnectionStringBuilder(cs).Host!;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Run("bash", script, "stop", host);
        return cs;
    }

    static (int code, string output, string errors) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorlane.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Vorlane.slnx) is not above " + AppContext.BaseDirectory);
    }
}
