using vorlane.app;

namespace Vorlane.Game.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// The launcher only stores the options and returns 0. Options that come back null therefore
    /// mean the game would not have been started.
    /// </summary>
    static (int code, LaunchOptions? options, string error) Parse(params string[] args)
    {
        LaunchOptions? seen = null;
        var err = new StringWriter();
        int code = CommandLine.Run(args, o => { seen = o; return 0; }, new StringWriter(), err);
        return (code, seen, err.ToString());
    }

    [Theory]
    [InlineData("--size", "12")]
    [InlineData("--size", "0x960")]
    [InlineData("--log-level", "0")]
    [InlineData("--log-level", "6")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "abc")]
    [InlineData("--scene", "nowhere")]
    [InlineData("--at", "2")]
    [InlineData("--bogus")]
    [InlineData("--replay", "/no/such/file.txt")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--seed", "abc")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--size", "1x99999")]
    [InlineData("--size", "-5x10")]
    [InlineData("--bench-frames", "0")]
    [InlineData("--data-dir", "")]
    [InlineData("--log-level", "2.5")]
    [InlineData("--leaderboard-url", "ftp://127.0.0.1/")]
    [InlineData("--leaderboard-url", "127.0.0.1:5080")]
    [InlineData("--leaderboard-url", "http://user:secret@127.0.0.1:5080")]
    [InlineData("--leaderboard-url", "http://127.0.0.1:5080/?token=x")]
    public void BadArguments_GiveAUsageError_AndExitCode2(params string[] args)
    {
        var (code, options, error) = Parse(args);
        Assert.Equal(2, code);
        Assert.Null(options);
        Assert.Contains("Usage: vorlane", error);
    }

    [Fact]
    public void GoodArguments_AreParsed()
    {
        var (code, o, _) = Parse("--headless", "--seconds", "3", "--seed", "7", "--size", "540x960", "--log-level", "1", "--report", "r.json");
        Assert.Equal(0, code);
        // The single size argument is split into width 540 and height 960.
        Assert.Equal((true, 3.0, 7, 540, 960, 1, "r.json"), (o!.Headless, o.Seconds!.Value, o.Seed!.Value, o.Width!.Value, o.Height!.Value, o.LogLevel!.Value, o.ReportPath));
    }
}
