using System.Diagnostics;

namespace Vorlane.Game.Tests;

/// <summary>The real program as a separate process (dotnet vorlane.dll), with its exit code and both streams.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly Task<string> stdout, stderr;

    public GameProcess(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDir = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir ?? TestTemp.Root,
        };
        psi.ArgumentList.Add(typeof(vorlane.app.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    /// <summary>The program's standard input (closed by <see cref="Wait"/> never: close it to let a worker end).</summary>
    public StreamWriter Input => process.StandardInput;

    /// <summary>Runs to the end (killed after <paramref name="timeoutMs"/>, which fails the caller's check).</summary>
    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000)
    {
        using var p = new GameProcess(args, env);
        return p.Wait(timeoutMs);
    }

    public (int code, string stdout, string stderr) Wait(int timeoutMs = 60_000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, stdout.Result, "timed out after " + timeoutMs + " ms\n" + stderr.Result);
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Sends a POSIX signal (kill(1) does it, so the test needs no native call).</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public bool HasExited => process.HasExited;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
