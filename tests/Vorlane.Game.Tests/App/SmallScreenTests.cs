using System.Buffers.Binary;
using System.Diagnostics;

namespace Vorlane.Game.Tests.App;

/// <summary>On a screen shorter than the default window (a 1366×768 laptop), the window opens smaller, in its shape.</summary>
public class SmallScreenTests
{
    [Theory]
    [InlineData(null, 396, 704)] // 768 less room for a title bar, at 9:16
    [InlineData("540x960", 540, 960)] // a size asked for is kept
    public void TheDefaultWindow_FitsASmallScreen_AndAnAskedSizeIsKept(string? size, int width, int height)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;
        int number = 700 + Environment.ProcessId % 200;
        while (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) number++;
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{number}", "-screen", "0", "1366x768x24", "-nolisten", "tcp"])
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && DateTime.UtcNow < until) Thread.Sleep(50);
            var dir = TestTemp.NewDir();
            string shot = Path.Combine(dir, "s.png");
            var args = new List<string> { "--autoplay", "--seconds", "1.5", "--screenshot", shot, "--at", "1", "--data-dir", Path.Combine(dir, "data") };
            if (size != null) args.AddRange(["--size", size]);
            using var game = new GameProcess([.. args], new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["WAYLAND_DISPLAY"] = null, ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
            var (code, _, stderr) = game.Wait(60_000);

            Assert.True(code == 0, $"exit {code}: {stderr}");
            // The screenshot is the window's drawable: its size is in the PNG's header.
            var header = File.ReadAllBytes(shot).AsSpan(16, 8);
            Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header[4..])));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
    }
}
