using System.Diagnostics;
using System.Globalization;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// The online board driven by keys as the X server delivers them to the real window (xdotool): Tab reaches the tabs,
/// RENAME and CLOSE with a ring drawn, and six Backspaces 12 ms apart (faster than the frames) delete six characters.
/// </summary>
public sealed class BoardKeysInTheWindowTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "board-keys");

    static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
    }

    static string WindowId()
    {
        var psi = new ProcessStartInfo("xdotool", ["search", "--sync", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "--name", "^Vorlane$"]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        string id = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        p.WaitForExit(10_000);
        return id;
    }

    /// <summary>Sends keys and runs frames (one at most every 5 ms) until they have arrived and the condition holds.</summary>
    static void Keys(WindowJourney j, Func<bool> arrived, params string[] args) => Keys(j, 5, arrived, args);

    static void Keys(WindowJourney j, int frameGapMs, Func<bool> arrived, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var wall = Stopwatch.StartNew();
        while (!(p.HasExited && arrived()))
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(10)) throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)}: not seen within 10 s");
            j.Frames(1);
            Thread.Sleep(frameGapMs);
        }
        j.Frames(4);
    }

    [DisplayFact]
    public void TabReachesTheTabsRenameAndClose_AndQuickBackspacesAreAllTaken()
    {
        var http = new ScriptedLeaderboardServer();
        using var j = new WindowJourney(ShotDir, tutorialDone: true, options: o => o with
        {
            LeaderboardUrl = new Uri("http://127.0.0.1:9/"),
            LeaderboardHandler = http,
            Build = "1.0.0+test",
        });
        j.Window.ReadDevices = true;
        string id = WindowId();
        Assert.False(string.IsNullOrEmpty(id), "the window was not found at the X server");
        try
        {
            Xdotool("windowfocus", "--sync", id);
            Xdotool("mousemove", "--sync", "--window", id, "5", "5");
            j.WaitForTitle();
            var ui = j.Refs.Ui;
            // Tab by Tab to RANKING: DAILY joins the title's buttons once the server's session has come, at any moment.
            var ranking = ui.Button(UiFlowData.Title, "Leaderboard");
            for (int i = 0; i < 6 && ui.Focused != ranking; i++)
            {
                var before = ui.Focused;
                Keys(j, () => ui.Focused != before, "key", "Tab");
            }
            Assert.Same(ranking, ui.Focused);
            Keys(j, () => j.Refs.Online!.IsLeaderboardOpen, "key", "Return");
            var screen = j.Refs.Online!.Screen!;
            j.Frames(30);
            Keys(j, () => ui.Focused == screen.GlobalTabButton, "key", "--delay", "40", "Tab", "Tab");
            Keys(j, () => ui.Focused == screen.DeviceTabButton, "key", "Tab");
            Keys(j, () => screen.Tab == LeaderboardTab.ThisDevice, "key", "Return");
            j.Shot("board-focus-device-tab", "THIS DEVICE", "CLOSE");
            Keys(j, () => ui.Focused == screen.RenameButton, "key", "Tab");
            Keys(j, () => screen.IsEditingName, "key", "Return");
            Assert.Equal("Name: Player_", screen.NameText);
            // Frames 40 ms apart: several Backspaces arrive within one frame.
            Keys(j, 40, () => screen.NameText == "Name: _", "key", "--delay", "12", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
            Keys(j, 40, () => screen.NameText == "Name: Kay_", "type", "--delay", "12", "Kay");
            j.Shot("board-rename", "Kay", "SAVE");
            Keys(j, () => !screen.IsEditingName, "key", "Return"); // the focused SAVE
            Assert.Equal("Kay", j.Refs.Online.Profile.Name);
            Keys(j, () => ui.Focused == screen.CloseButton, "key", "Tab");
            Keys(j, () => !j.Refs.Online.IsLeaderboardOpen, "key", "Return");
        }
        finally
        {
            j.Refs.Online?.Shutdown(TimeSpan.FromSeconds(2));
            Xdotool("mousemove", "--sync", "640", "512");
        }
    }
}
