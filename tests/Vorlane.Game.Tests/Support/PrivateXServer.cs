using System.Diagnostics;

namespace Vorlane.Game.Tests;

/// <summary>An X server (Xvfb) of one test's own, with a screen of its size; stopped when disposed.</summary>
public sealed class PrivateXServer : IDisposable
{
    readonly Process server;

    PrivateXServer(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value that reaches it.</summary>
    public string Display { get; }

    /// <summary>Why no private X server can be started here, or null.</summary>
    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "a private X server needs Linux" : !File.Exists("/usr/bin/Xvfb") ? "a private X server needs Xvfb (apt-get install xvfb)" : null;

    /// <summary>Starts one and waits for its socket; null where Xvfb is not installed.</summary>
    public static PrivateXServer? Start(string screen)
    {
        if (Missing != null) return null;
        int number = 200 + System.Environment.ProcessId % 500;
        while (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) number++;
        var process = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{number}", "-screen", "0", screen, "-nolisten", "tcp"])
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{number}") && DateTime.UtcNow < until) Thread.Sleep(50);
        return new PrivateXServer(process, $":{number}");
    }

    /// <summary>The environment a game process needs to open its window here (and nowhere else).</summary>
    public Dictionary<string, string?> GameEnvironment() => new() { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Takes the display away at once, as a crashed X server would.</summary>
    public void Kill()
    {
        if (!server.HasExited) server.Kill();
    }

    public void Dispose()
    {
        Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
