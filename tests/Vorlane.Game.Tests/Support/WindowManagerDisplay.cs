using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorlane.Game.Tests;

/// <summary>
/// A private X server with a real window manager (openbox, Debian's package) on it, so that minimising and restoring
/// happen as on a desktop: the manager unmaps the window and sets its state. While it lives, this process's DISPLAY
/// names that server (the window tests run one at a time), and is given back when disposed.
/// </summary>
public sealed class WindowManagerDisplay : IDisposable
{
    readonly PrivateXServer server;
    readonly Process manager;
    readonly string? outerDisplay;

    WindowManagerDisplay(PrivateXServer server, Process manager, string? outerDisplay)
    {
        this.server = server;
        this.manager = manager;
        this.outerDisplay = outerDisplay;
    }

    public string Display => server.Display;

    public static WindowManagerDisplay Start()
    {
        Assert.True(File.Exists("/usr/bin/openbox"), "openbox is needed (Debian package openbox; .ci/run installs it)");
        var server = PrivateXServer.Start("1280x1024x24") ?? throw new Xunit.Sdk.XunitException("Xvfb is needed (Debian package xvfb)");
        var psi = new ProcessStartInfo("/usr/bin/openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = server.Display;
        var manager = Process.Start(psi)!;
        var outer = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(server.Display);
        var session = new WindowManagerDisplay(server, manager, outer);
        // The manager is up once it answers for the desktop (an EWMH property only a manager sets).
        var until = DateTime.UtcNow.AddSeconds(15);
        while (Xdotool("get_desktop").code != 0)
        {
            if (DateTime.UtcNow > until || manager.HasExited)
            {
                session.Dispose();
                throw new Xunit.Sdk.XunitException("openbox did not come up on " + server.Display);
            }
            Thread.Sleep(100);
        }
        return session;
    }

    /// <summary>Runs xdotool against this display.</summary>
    public static (int code, string output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        return (p.HasExited ? p.ExitCode : -1, output.Trim());
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern int NativeSetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern int NativeUnsetEnv(string name);

    /// <summary>For the child processes (the managed environment) and for raylib's own display lookup (the C one).</summary>
    static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = display == null ? NativeUnsetEnv("DISPLAY") : NativeSetEnv("DISPLAY", display, 1);
    }

    public void Dispose()
    {
        SetDisplay(outerDisplay);
        try
        {
            if (!manager.HasExited) manager.Kill();
            manager.WaitForExit();
        }
        finally
        {
            manager.Dispose();
            server.Dispose();
        }
    }
}
