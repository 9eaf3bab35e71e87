using vorlane.app;

namespace Vorlane.Game.Tests.App;

/// <summary>
/// Sound is synthesised only for a device that plays it: a headless run and a window without a sound device make no
/// clip, a window with one makes all of them in the background. Each run is its own process (the clips, once made,
/// are kept for the process).
/// </summary>
public class SilentSoundTests
{
    static RunReport Run(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var dir = TestTemp.NewDir();
        var report = Path.Combine(dir, "report.json");
        var (code, _, stderr) = GameProcess.Run([.. args, "--data-dir", Path.Combine(dir, "data"), "--report", report], env);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        return RunReport.Read(report);
    }

    [Fact]
    public void AHeadlessSession_PlaysWithoutMakingASingleClip()
    {
        var r = Run(["--headless", "--autoplay", "--seed", "1", "--seconds", "120"]);
        Assert.True(r.Plays >= 1, "the session did not play");
        Assert.Equal(0, r.SoundClipsMade);
    }

    [WindowFact]
    public void AWindow_MakesEveryClipWithASoundDevice_AndNoneWithout()
    {
        var dir = TestTemp.NewDir();
        string none = Path.Combine(dir, "alsa-none.conf"), nullDevice = Path.Combine(dir, "alsa-null.conf");
        File.WriteAllText(none, "pcm.!default { type hw card 97 }\n");
        File.WriteAllText(nullDevice, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var quiet = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent-vorlane-test" };

        var silent = Run(["--seconds", "2", "--size", "270x480"], new Dictionary<string, string?>(quiet) { ["ALSA_CONFIG_PATH"] = none });
        Assert.Equal(0, silent.SoundClipsMade);

        var playing = Run(["--seconds", "3", "--size", "270x480"], new Dictionary<string, string?>(quiet) { ["ALSA_CONFIG_PATH"] = nullDevice });
        Assert.Equal(vorlane.SoundContent.Names.Length, playing.SoundClipsMade);
        Assert.NotNull(playing.StartupMs);
    }
}
