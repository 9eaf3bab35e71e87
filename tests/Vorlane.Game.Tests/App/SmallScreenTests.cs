using System.Buffers.Binary;

namespace Vorlane.Game.Tests.App;

/// <summary>On a screen shorter than the default window (a 1366×768 laptop), the window opens smaller, in its shape.</summary>
public class SmallScreenTests
{
    [XvfbTheory]
    [InlineData(null, 396, 704)] // 768 less room for a title bar, at 9:16
    [InlineData("540x960", 540, 960)] // a size asked for is kept
    public void TheDefaultWindow_FitsASmallScreen_AndAnAskedSizeIsKept(string? size, int width, int height)
    {
        using var x = PrivateXServer.Start("1366x768x24");
        Assert.NotNull(x);
        var dir = TestTemp.NewDir();
        string shot = Path.Combine(dir, "s.png");
        var args = new List<string> { "--autoplay", "--seconds", "1.5", "--screenshot", shot, "--at", "1", "--data-dir", Path.Combine(dir, "data") };
        if (size != null) args.AddRange(["--size", size]);
        var env = x.GameEnvironment();
        env["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var game = new GameProcess([.. args], env);
        var (code, _, stderr) = game.Wait(60_000);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        // The screenshot is the window's drawable: its size is in the PNG's header.
        var header = File.ReadAllBytes(shot).AsSpan(16, 8);
        Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header[4..])));
    }
}
