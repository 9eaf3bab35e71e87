using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Vorlane.Game.Tests;

/// <summary>
/// The real leaderboard server (src/Vorlane.Server, built beside the tests) as a child process on SQLite in a temp
/// folder, on a free loopback port. Stop and Start again keep the same store, as a restart of the service does.
/// Its sessions play seed 1 (the tests' bot sessions) and allow a day of slack between a session's issue and its game
/// time (a headless session runs far faster than real time), unless <see cref="Settings"/> says otherwise.
/// </summary>
public sealed class LeaderboardServerProcess : IDisposable
{
    Process? process;
    readonly System.Text.StringBuilder output = new();

    /// <param name="store">"sqlite" (a file in <paramref name="dataDir"/>) or "postgres" (the tests' PostgreSQL).</param>
    public LeaderboardServerProcess(string dataDir, string store = "sqlite")
    {
        DataDir = dataDir;
        Store = store == "postgres" ? "postgres:" + Postgres.Value : "sqlite";
        Port = FreePort();
        Url = "http://127.0.0.1:" + Port;
    }

    public string DataDir { get; }

    /// <summary>Server settings (name without the dashes, value) added to or replacing the defaults at the next Start.</summary>
    public Dictionary<string, string> Settings { get; } = new() { ["session-seed"] = "1", ["session-slack-seconds"] = "86400" };
    public string Store { get; }

    /// <summary>
    /// VORLANE_TEST_PG (a connection string: `.ci/run` starts a cluster and sets it), else a throw-away cluster of
    /// `.ci/postgres.sh`, stopped when the test process ends.
    /// </summary>
    static readonly Lazy<string> Postgres = new(() =>
    {
        if (Environment.GetEnvironmentVariable("VORLANE_TEST_PG") is { Length: > 0 } given) return given;
        var script = Path.Combine(RepoRoot(), ".ci", "postgres.sh");
        // The script's watcher stops the cluster when this process is gone, should the exit handler not finish.
        var (code, output, errors) = Bash(script, "start", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (code != 0) throw new InvalidOperationException("could not start PostgreSQL: " + output + errors);
        // The connection string is the last line of stdout; a warning on stderr is never taken for it.
        var cs = output.Trim().Split('\n')[^1];
        var host = cs.Split(';').First(p => p.StartsWith("Host=", StringComparison.Ordinal))["Host=".Length..];
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Bash(script, "stop", host);
        return cs;
    });

    static (int code, string output, string errors) Bash(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorlane.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Vorlane.slnx above " + AppContext.BaseDirectory);
    }
    public int Port { get; }
    public string Url { get; }
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>The server's build output of the same configuration as these tests.</summary>
    public static string ServerDll()
    {
        var here = AppContext.BaseDirectory; // tests/Vorlane.Game.Tests/bin/<Configuration>/net10.0/
        var config = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var dll = Path.Combine(RepoRoot(), "src", "Vorlane.Server", "bin", config, "net10.0", "Vorlane.Server.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("the server is not built: " + dll);
        return dll;
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Start()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The Debug game replays a ten-minute session in about the CPU time the server allows a Release build: the
        // limit is the server's own tests' business, not these.
        foreach (var a in new[] { ServerDll(), "--urls", Url, "--data-dir", DataDir, "--store", Store, "--workers", "2", "--poll-seconds", "0.1", "--verify-cpu-seconds", "30" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in Settings)
        {
            psi.ArgumentList.Add("--" + k);
            psi.ArgumentList.Add(v);
        }
        psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) throw new InvalidOperationException("the server exited: " + Output);
            try
            {
                if (http.GetAsync(Url + "/healthz").Result.IsSuccessStatusCode) return;
            }
            catch (AggregateException) { }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the server did not answer /healthz within 30 s: " + Output);
    }

    public void Stop()
    {
        if (process == null) return;
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
        process = null;
    }

    public JsonElement Get(string path)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        return http.GetFromJsonAsync<JsonElement>(Url + path).Result;
    }

    /// <summary>Polls a submission until the server has decided it (bounded).</summary>
    public JsonElement WaitDecided(string submissionId, double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var s = Get("/api/v1/scores/" + submissionId);
            if (s.GetProperty("status").GetString() != "pending" || DateTime.UtcNow > until) return s;
            Thread.Sleep(100);
        }
    }

    public void Dispose() => Stop();
}
