/*
 * Launches the game's own assembly under dotnet, waits for it to end and hands back its exit code,
 * both output streams and the JSON report it wrote. A run that times out or exits non-zero fails
 * the calling test, so a returned Result has exit code 0.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Vorlane.Game.Tests;

/// <summary>The real game program as a child process (headless or in a window) for the online tests, with its report read back.</summary>
public static class OnlineGameRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, JsonElement Report);

    public static Result Run(string reportPath, bool window, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(vorlane.app.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--report");
        psi.ArgumentList.Add(reportPath);
        if (window) psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end; reading one after
        // the other could block the child on a full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the game did not stop within 120 s");
        }
        Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}: {stderr.Result}");
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        // The clone outlives the document, which is disposed on return.
        return new Result(p.ExitCode, stdout, stderr.Result, doc.RootElement.Clone());
    }
}
