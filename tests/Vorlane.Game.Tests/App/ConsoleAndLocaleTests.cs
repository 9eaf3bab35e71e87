using System.Globalization;
using vorlane.app;

namespace Vorlane.Game.Tests.App;

/// <summary>
/// The real program's log: in vorlane.log in the data folder, the console quiet in an ordinary play, the console as
/// before when --log-level is given, and the same bytes under every locale.
/// </summary>
public class ConsoleAndLocaleTests
{
    static readonly string[] Play = ["--headless", "--autoplay", "--seed", "1", "--seconds", "60"];

    /// <summary>Runs the program with both streams into one pipe, as a terminal shows them.</summary>
    static (int code, string output) RunMerged(string[] args, string? locale = null)
    {
        var quoted = string.Join(' ', args.Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        var psi = new System.Diagnostics.ProcessStartInfo("sh", ["-c", $"exec dotnet '{typeof(Program).Assembly.Location}' {quoted} 2>&1"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (locale != null)
        {
            psi.Environment["LC_ALL"] = locale;
            psi.Environment["LANG"] = locale;
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        return (p.ExitCode, output.Result);
    }

    [Fact]
    public void AnOrdinaryPlay_KeepsTheConsoleEmpty_AndWritesItsLogToVorlaneLog_KeepingThePreviousOne()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = TestTemp.NewDir();
        var (code, stdout, stderr) = GameProcess.Run([.. Play, "--data-dir", data]);
        Assert.Equal(0, code);
        Assert.Equal("", stdout);
        Assert.Equal("", stderr);
        var log = File.ReadAllText(Path.Combine(data, "vorlane.log"));
        // The menu controller's own lines for the tutorial's UI events are the Part's; they belong in the file.
        Assert.Contains("vorlane.MenuControlBase : UNKNOWN EVENT!!! TutorialOpen\n", log);
        Assert.Contains("vorlane.MenuControlBase : UNKNOWN EVENT!!! TutorialClose\n", log);

        Assert.Equal(0, GameProcess.Run([.. Play, "--data-dir", data]).code);
        Assert.Equal(log, File.ReadAllText(Path.Combine(data, "vorlane.prev.log")));
    }

    [Fact]
    public void WithLogLevel_TheConsoleShowsTheWholeLog_LineForLineAsTheFileHasIt()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = TestTemp.NewDir();
        var (code, output) = RunMerged([.. Play, "--log-level", "1", "--data-dir", data]);
        Assert.Equal(0, code);
        Assert.Contains("vorlane.MenuControlBase : UNKNOWN EVENT!!! TutorialOpen\n", output);
        Assert.True(output.Split('\n').Length > 100, "the log at level 1 is short: " + output.Length);
        Assert.Equal(File.ReadAllText(Path.Combine(data, "vorlane.log")), output);
    }

    [Fact]
    public void UnderAGermanLocale_TheLogIsByteForByteTheCLocales_AndNumbersReadAlike()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The check means something only where .NET knows German number formats (ICU is there).
        Assert.Equal(",", CultureInfo.GetCultureInfo("de-DE").NumberFormat.NumberDecimalSeparator);
        var (cCode, cLog) = RunMerged([.. Play, "--log-level", "1", "--data-dir", TestTemp.NewDir()], "C");
        var (deCode, deLog) = RunMerged([.. Play, "--log-level", "1", "--data-dir", TestTemp.NewDir()], "de_DE.UTF-8");
        Assert.Equal((0, 0), (cCode, deCode));
        Assert.Contains("current aspect 0.5625", cLog);
        Assert.Equal(cLog, deLog);

        var report = Path.Combine(TestTemp.NewDir(), "r.json");
        Assert.Equal(0, RunMerged(["--headless", "--seconds", "1.5", "--report", report, "--data-dir", TestTemp.NewDir()], "de_DE.UTF-8").code);
        Assert.Equal(1.5, RunReport.Read(report).GameSeconds, 3);
    }

    [WindowFact]
    public void InTheWindow_WithoutASoundDevice_TheConsoleHasOnlyThatWarning_AndAtLevel5Nothing()
    {
        var conf = Path.Combine(TestTemp.NewDir(), "alsa-none.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 97 }\n");
        var env = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = conf, ["PULSE_SERVER"] = "unix:/nonexistent-vorlane-test" };
        var quiet = GameProcess.Run(["--seconds", "1", "--data-dir", TestTemp.NewDir()], env);
        Assert.Equal((0, "vorlane.engine.RaylibAudioDevice : warning: no audio device, the game runs silent\n", ""), quiet);
        var muted = GameProcess.Run(["--seconds", "1", "--log-level", "5", "--data-dir", TestTemp.NewDir()], env);
        Assert.Equal((0, "", ""), muted);
    }

    [Fact]
    public void TheTestsRunInTheCultureTheCiAskedFor()
    {
        // .ci/run runs the game tests once more under LC_ALL=de_DE.UTF-8 and says which culture .NET must have seen.
        var expected = Environment.GetEnvironmentVariable("VORLANE_EXPECT_CULTURE");
        if (string.IsNullOrEmpty(expected)) return;
        Assert.Equal(expected, TestCulture.MachineCulture);
        Assert.Equal(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
    }
}
