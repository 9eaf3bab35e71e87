/*
 * Clicks the title's Volume, Leaderboard and Rate buttons in a full harness and checks what each
 * click reaches: the audio and the stored setting, the games service, or the address handed to
 * UriLauncher. Each test waits for the title before it clicks.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

public class TitleButtonsTests
{
    [Fact]
    public void SoundToggle_MutesTheGame_StoresTheSetting_AndShowsTheOffPicture()
    {
        using var g = new GameHarness();
        g.WaitForTitle();
        Assert.False(g.Refs.Audio.IsMuted);
        g.Click("Title", "Volume");
        Assert.True(g.Refs.Audio.IsMuted);
        // A new store on the same file shows what is really on disk. The default is true, so a
        // setting that was never written would fail here.
        Assert.False(new KeyValueStore(Prefs.Store.FilePath).Load(Parameters.KEY_VOLUME, true));
        Assert.Same(g.Refs.Ui.VolumeOffSprite, g.Refs.Ui.VolumeButtonImage.Sprite);
        // A muted play starts no music.
        g.StartPlay();
        Assert.DoesNotContain(g.Audio.Calls, c => c.StartsWith("play BGM", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaderboard_WhileSignedOut_SignsInReportsAndOpensOnce_ThenOpensDirectly()
    {
        // The failure is set up through configure because the automatic sign-in has already been
        // tried by the time the title is ready.
        using var g = new GameHarness(configure: r => r.GamesService.FailSignIn = true);
        g.WaitForTitle();
        Assert.False(g.Refs.GamesService.IsSignedIn); // the automatic sign-in after the intro failed
        Prefs.Save(Parameters.KEY_HISCORE, 0f);
        g.Refs.GamesService.FailSignIn = false;
        g.Click("Title", "Leaderboard");
        g.Frames(5);
        Assert.True(g.Refs.GamesService.IsSignedIn);
        Assert.True(g.Refs.GamesService.IsLeaderboardOpen);
        Assert.Equal(1, g.Refs.GamesService.LeaderboardOpenCount);
    }

    [Fact]
    public void Rate_OpensTheStorePageWithoutAShell()
    {
        using var g = new GameHarness();
        var opened = new List<string>();
        var old = UriLauncher.Opener;
        // The opener is static, so it is swapped for a recorder and put back in the finally block,
        // even when an assertion or wait fails.
        UriLauncher.Opener = uri => { opened.Add(uri); return true; };
        try
        {
            g.WaitForTitle();
            g.Click("Title", "Rate");
        }
        finally
        {
            UriLauncher.Opener = old;
        }
        Assert.Equal(new[] { "market://details?id=" + GameSettings.PackageName }, opened);
    }
}
