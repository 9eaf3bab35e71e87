/*
 * Checks MenuControl as the link between UI events and the rest of the game: a name sent through
 * the scene's UI is logged and, for known names, passed on as a MenuEvent. The constructor resets
 * the shared state and listens to the menu and test signals, so the lists show what was
 * dispatched. Creating a MenuControl already applies the stored volume and dispatches an event, so
 * tests that look only at later events clear the list first. Further tests follow the volume
 * toggle, the fading messages and the end of listening after destruction.
 */
using vorlane;
using vorlane.engine;
using Vorlane.Game.Tests.Core;

namespace Vorlane.Game.Tests.Menu;

public class MenuControlTests
{
    /// <summary>
    /// The prefix of the log lines that the base class writes.
    /// </summary>
    const string B = "vorlane.MenuControlBase : ";
    /// <summary>
    /// Shared instances, so that Assert.Same can tell which picture the button shows.
    /// </summary>
    static readonly Sprite On = new("on", SpriteShape.SpeakerOn, Color.White);
    static readonly Sprite Off = new("off", SpriteShape.SpeakerOff, Color.White);

    readonly List<MenuEvent> menu = new();
    readonly List<TestEvent> tests = new();

    public MenuControlTests()
    {
        GameTestReset.All();
        Signals.Get<MenuStateEvent>().AddListener(menu.Add);
        Signals.Get<TestStateEvent>().AddListener(tests.Add);
    }

    /// <summary>
    /// The label is added to its object before the menu is created, so it is there when the menu
    /// looks for it. By the time this returns, the stored volume has been applied and its event
    /// sent.
    /// </summary>
    static MenuControl NewMenu(TestWorld world)
    {
        var ready = world.Scene.CreateObject("ReadyText");
        ready.AddComponent<Label>();
        var button = world.Scene.CreateObject("VolumeButton").AddComponent<Image>();
        return world.Add(new MenuControl { readyText = ready, volumeButtonImage = button, volumeOn = On, volumeOff = Off }, "MenuControl");
    }

    /// <summary>
    /// The default is false, so true proves that the setting was written.
    /// </summary>
    static bool StoredVolume() => new KeyValueStore(Prefs.Store.FilePath).Load(Parameters.KEY_VOLUME, false);

    // Received name → lines after the receipt line ("!" = error line, "|" separates) → menu event dispatched, if any.
    public static TheoryData<string, string, MenuEvent?> Names => new()
    {
        { "MainMenuOpened", "Game Menu Opened Event Receive", MenuEvent.MainMenuOpened },
        { "MainMenuClosed", "Game Menu closed Event Receive", MenuEvent.MainMenuClosed },
        { "GameStarted", "Game Start Event Receive", MenuEvent.Start },
        { "GameReStarted", "Game ReStart Event Receive", MenuEvent.ReStart },
        { "GameNext", "Game Next Event Receive", MenuEvent.Next },
        { "GameClear", "", null },
        { "GameOver", "Over show Event Receive", MenuEvent.OverShow },
        { "SelectLevelUp", "", MenuEvent.LevelSelectUp },
        { "SelectLevelDown", "", MenuEvent.LevelSelectDown },
        { "BackTitle", "Back Title Event Receive", MenuEvent.BackTitle },
        { "TitleShown", "title shown", MenuEvent.TitleShown },
        { "LeaderBoard", "Leader board Event Receive", MenuEvent.LeadersBoard },
        { "ShowReview", "Show Review Event Receive", null },
        { "VolumeOn", "Game Volume Event Receive True", MenuEvent.VolumeOn },
        { "VolumeOff", "Game Volume Event Receive False", MenuEvent.VolumeOff },
        { "GameAllClearShow", "All Clear show Event Receive", MenuEvent.AllClearShow },
        { "GameKeepRunning", "Keep Running Event Receive", MenuEvent.KeepRunning },
        { "TitleAnimationFinish", "Finish Title Anim Event Receive", MenuEvent.TitleAnimFin },
        { "Test1", "test 1", null },
        { "TutorialOpen", "!UNKNOWN EVENT!!! TutorialOpen", null },
        { "TutorialClose", "!UNKNOWN EVENT!!! TutorialClose", null },
        { "Foo", "!UNKNOWN EVENT!!! Foo", null },
        { "gamestarted", "!UNKNOWN EVENT!!! gamestarted", null },
    };

    /// <summary>
    /// Names must match exactly, including case: gamestarted is unknown although GameStarted is
    /// not. The tutorial names end up as errors here too, while GameClear is received without a
    /// further line or event.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void ReceivedName_LogsAndDispatchesItsMenuEvent(string name, string lines, MenuEvent? expected)
    {
        var opened = new List<string>();
        var oldOpener = UriLauncher.Opener;
        // Records the address without opening anything, so the ShowReview case can be checked; the
        // static opener is put back in the finally block.
        UriLauncher.Opener = uri => { opened.Add(uri); return true; };
        try
        {
            using var world = new TestWorld();
            var mc = NewMenu(world);
            // Opened only after the menu exists, so the lines written during its creation do not
            // count; the menu events are cleared for the same reason.
            using var log = new LogCapture(level: 1);
            menu.Clear();

            world.Scene.UI.Send(name);

            var info = new List<string> { B + "Received the '" + name + "' game event." };
            var errors = new List<string>();
            // An empty string gives no entries, so only the receipt line is expected. TrimStart
            // takes just the leading mark: "!UNKNOWN EVENT!!! Foo" is expected among the errors as
            // "UNKNOWN EVENT!!! Foo".
            foreach (var l in lines.Split('|', StringSplitOptions.RemoveEmptyEntries))
                (l[0] == '!' ? errors : info).Add(B + l.TrimStart('!'));
            Assert.Equal(info, log.Info);
            Assert.Equal(errors, log.Errors);
            // A null expectation means that nothing at all may be dispatched, not that the event
            // is left unchecked.
            Assert.Equal(expected is { } e ? new[] { e } : Array.Empty<MenuEvent>(), menu);
            Assert.Equal(name == "Test1" ? new[] { TestEvent.Test1 } : Array.Empty<TestEvent>(), tests);
            Assert.Equal(name == "ShowReview" ? new[] { "market://details?id=" + GameSettings.PackageName } : Array.Empty<string>(), opened);
            Assert.True(mc.volume_value); // only "Volume" moves the toggle
            Assert.True(StoredVolume());
        }
        finally
        {
            UriLauncher.Opener = oldOpener;
        }
    }

    [Fact]
    public void OnMessage_WithNoMessage_DoesNothing()
    {
        using var world = new TestWorld();
        var mc = NewMenu(world);
        using var log = new LogCapture(level: 1);
        // A null message must neither throw nor write a log line, not even the receipt line.
        mc.OnMessage(null);
        Assert.Empty(log.All);
    }

    [Fact]
    public void FirstRun_SoundOn_ButtonOn_StoresTrue_AndTheControllerCreatedFirstHearsVolumeOn()
    {
        using var log = new LogCapture(level: 1);
        using var world = new TestWorld();
        // The controller has to be in the world first: VolumeOn is sent while the menu is being
        // created, and a listener added later would miss it.
        world.Add(new GameControlBase(), "GameControl");
        var mc = NewMenu(world);

        Assert.True(StoredVolume());
        Assert.Same(On, mc.volumeButtonImage!.Sprite);
        Assert.Equal(new[] { MenuEvent.VolumeOn }, menu);
        Assert.Contains("vorlane.MenuControl : Volume True", log.Info);
        Assert.Contains("vorlane.GameControlBase : MenuVolumeOn", log.Info);
        Assert.Equal(30f, mc.StopCount());
    }

    [Fact]
    public void StoredSoundOff_AppliesOff_AndOneToggleTurnsItOn()
    {
        // Saved before the menu is created, because the setting is applied at creation.
        Prefs.Save(Parameters.KEY_VOLUME, false);
        using var world = new TestWorld();
        var mc = NewMenu(world);
        Assert.Same(Off, mc.volumeButtonImage!.Sprite);
        Assert.Equal(new[] { MenuEvent.VolumeOff }, menu);

        // "Volume" is the toggle: it flips the value, changes the picture, stores the setting and
        // sends the matching event.
        world.Scene.UI.Send("Volume");

        Assert.Same(On, mc.volumeButtonImage.Sprite);
        Assert.True(StoredVolume());
        Assert.Equal(new[] { MenuEvent.VolumeOff, MenuEvent.VolumeOn }, menu);
    }

    [Fact]
    public void VolumeOffReceived_MutesOnly_ToggleAndStoreStay_AndTheNextToggleStartsFromThem()
    {
        using var world = new TestWorld();
        var mc = NewMenu(world);
        menu.Clear();

        // "VolumeOff" only passes the event on, so the toggle still stands at on.
        world.Scene.UI.Send("VolumeOff");
        Assert.Equal(new[] { MenuEvent.VolumeOff }, menu);
        Assert.True(mc.volume_value);
        Assert.Same(On, mc.volumeButtonImage!.Sprite);
        Assert.True(StoredVolume());

        // The toggle flips its own value from true to false, which gives a second VolumeOff in a
        // row and not a VolumeOn.
        world.Scene.UI.Send("Volume");
        Assert.False(mc.volume_value);
        Assert.Same(Off, mc.volumeButtonImage.Sprite);
        Assert.False(StoredVolume());
        Assert.Equal(new[] { MenuEvent.VolumeOff, MenuEvent.VolumeOff }, menu);
    }

    [Fact]
    public void GameOverSentByTheGame_ComesBackAsOneOverShow()
    {
        using var world = new TestWorld();
        NewMenu(world);
        menu.Clear();
        // The same name the game sends to open the view also reaches the menu as a listener, and
        // must lead to one event only.
        world.Scene.UI.Send("GameOver");
        Assert.Equal(new[] { MenuEvent.OverShow }, menu);
    }

    [Fact]
    public void Messages_FadeTheLabel_AndTheBonusStays30()
    {
        using var world = new TestWorld();
        var mc = NewMenu(world);
        var label = mc.rtext!;
        // Made invisible first, so that the full opacity below can only come from ShowReady.
        label.Color = label.Color.WithAlpha(0f);

        world.Run(mc.ShowReady);
        world.Frames(1);
        Assert.Equal(("READY", 1f), (label.Text, label.Color.A));
        Assert.Equal(30f, mc.StopCount());

        world.Run(mc.GoAnim);
        Assert.Equal("GO!!", label.Text);
        // GO!! is partly faded 0.35 s after it starts and gone by 0.75 s.
        world.Seconds(0.35);
        Assert.InRange(label.Color.A, 0.05f, 0.95f);
        world.Seconds(0.4);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(30f, mc.StopCount());

        world.Run(mc.ShowClear);
        Assert.Equal("CLEAR!", label.Text);
        // CLEAR! holds before it fades: still full at 0.9 s, partly faded at 1.7 s and gone by 2.6
        // s.
        world.Seconds(0.9);
        Assert.Equal(1f, label.Color.A);
        world.Seconds(0.8);
        Assert.InRange(label.Color.A, 0.05f, 0.95f);
        world.Seconds(0.9);
        Assert.Equal(0f, label.Color.A);
        // Even ClearCount leaves the value that StopCount returns at 30.
        mc.ClearCount();
        Assert.Equal(30f, mc.StopCount());
    }

    [Fact]
    public void TutorialAnnouncement_FadesWithExponentialEaseIn_ThenReportsItsEndOnce()
    {
        using var world = new TestWorld();
        var mc = NewMenu(world);
        var label = mc.rtext!;
        world.Run(mc.ShowReady);
        world.Frames(1);
        menu.Clear();

        world.Run(mc.TutorialAnim);
        Assert.Equal("TUTORIAL\nSTART!!", label.Text);
        world.Seconds(1.0);
        // One second is halfway through a two-second fade. The exponential curve has used only
        // 2^-5 = 0.031 of the opacity by then, where a linear fade would stand at 0.5.
        Assert.InRange(label.Color.A, 0.96f, 0.975f); // 1 - 2^(10(0.5 - 1)) = 0.969
        Assert.Empty(menu);
        // Brings the total to 2.1 s, just past the end of the fade, when the single
        // TutorialAnimFin is due.
        world.Seconds(1.1);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(new[] { MenuEvent.TutorialAnimFin }, menu);
        Assert.Equal(30f, mc.StopCount());
    }

    [Fact]
    public void ANewMessage_StopsThePreviousFade_SoAnOldAnnouncementCannotEndLate()
    {
        using var world = new TestWorld();
        var mc = NewMenu(world);
        menu.Clear();
        world.Run(mc.TutorialAnim);
        world.Seconds(1.0);
        world.Run(mc.ShowReady);
        // By now 3 s have passed since the announcement began, so its two-second fade would have
        // ended and sent its event if it were still running.
        world.Seconds(2.0);
        Assert.Equal(("READY", 1f), (mc.rtext!.Text, mc.rtext.Color.A));
        Assert.Empty(menu);
    }

    [Fact]
    public void DestroyedMenu_HearsNoMoreUiEvents()
    {
        using var world = new TestWorld();
        var mc = NewMenu(world);
        mc.SceneObject.Destroy();
        // Cleared after the destruction, so that only events caused by the send below could be in
        // the list.
        menu.Clear();
        world.Scene.UI.Send("GameStarted");
        Assert.Empty(menu);
    }
}
