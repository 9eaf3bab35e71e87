/*
 * Gives the benchmarks a PostgreSQL connection string, either taken from the environment or
 * printed by a shell script that starts a cluster and is passed this process id. The constructor
 * does all the starting and throws if the script fails; Dispose runs the same script with "stop",
 * so the object must outlive the last use of its connection string.
 */
using System.Diagnostics;
using System.Globalization;

namespace vorlane.server.bench;

/// <summary>VORLANE_BENCH_PG (a connection string), else a throw-away cluster from `.ci/postgres.sh`, stopped by Dispose.</summary>
public sealed class BenchPostgres : IDisposable
{
    /// <summary>
    /// Null when the connection string was given, which is how Dispose knows there is no cluster of
    /// its own to stop.
    /// </summary>
    readonly string? host;
    readonly string script;

    public string ConnectionString { get; }

    public BenchPostgres()
    {
        script = Path.Combine(RepoRoot(), ".ci", "postgres.sh");
        if (Environment.GetEnvironmentVariable("VORLANE_BENCH_PG") is { Length: > 0 } given)
        {
            ConnectionString = given;
            return;
        }
        var (code, output, errors) = Run("start", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (code != 0) throw new InvalidOperationException("could not start PostgreSQL: " + output + errors);
        // The connection string is the last line of stdout; a warning on stderr is never taken for it.
        ConnectionString = output.Trim().Split('\n')[^1];
        host = new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString).Host;
    }

    public void Dispose()
    {
        if (host != null) Run("stop", host);
    }

    (int code, string output, string errors) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end; reading one after
        // the other could hang both processes once the unread pipe's buffer is full.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorlane.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
