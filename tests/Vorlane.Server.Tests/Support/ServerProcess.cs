using System.Diagnostics;

namespace vorlane.server.tests;

/// <summary>The server's own executable, started as an operator would, for what only a real process shows (exit codes, its console).</summary>
public static class ServerProcess
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Vorlane.Server.exe" : "Vorlane.Server");

    /// <summary>Runs it to its end (bounded) and returns its exit code, standard output and standard error.</summary>
    public static async Task<(int code, string stdout, string stderr)> RunAsync(TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the server did not stop within {limit}: {await stdout} {await stderr}");
        }
        return (p.ExitCode, await stdout, await stderr);
    }
}
