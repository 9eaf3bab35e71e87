using vorlane.engine;

namespace vorlane;

/// <summary>
/// The game's end of the UI message channel: turns named UI game events into menu events, owns the sound toggle
/// and opens the store page.
/// </summary>
public class MenuControlBase : Component
{
    protected readonly string TAGB = typeof(MenuControlBase).FullName!;

    public readonly string MENU_OPENED = "MainMenuOpened";
    public readonly string MENU_CLOSED = "MainMenuClosed";
    public readonly string MENU_START = "GameStarted";
    public readonly string MENU_RESTART = "GameReStarted";
    public readonly string MENU_NEXT = "GameNext";
    public readonly string MENU_CLEAR = "GameClear";
    public readonly string MENU_ALLCLEAR = "GameAllClearShow";
    public readonly string MENU_KEEPRUNNING = "GameKeepRunning";
    public readonly string MENU_OVER = "GameOver";
    public readonly string MENU_LEVELUP = "SelectLevelUp";
    public readonly string MENU_LEVELDOWN = "SelectLevelDown";
    public readonly string MENU_BACKTITLE = "BackTitle";
    public readonly string MENU_TITLESHOWN = "TitleShown";
    public readonly string MENU_LEADERBOARD = "LeaderBoard";
    public readonly string MENU_SHOWREVIEW = "ShowReview";
    public readonly string MENU_VOLUME = "Volume";
    public readonly string MENU_VOLUMEON = "VolumeOn";
    public readonly string MENU_VOLUMEOFF = "VolumeOff";
    public readonly string MENU_TITLEANIMFIN = "TitleAnimationFinish";
    public readonly string MENU_TUTORIALOPEN = "TutorialOpen";
    public readonly string MENU_TUTORIALCLOSE = "TutorialClose";
    public readonly string Test1 = "Test1";

    /// <summary>Sound toggle state (true = sound on).</summary>
    public bool volume_value = true;

    readonly Action<string> messageHandler;
    // The received names in the order they are compared, each with what it does; built once, at construction.
    readonly (string name, Action run)[] routes;

    public MenuControlBase()
    {
        messageHandler = OnMessage;
        routes =
        [
            (MENU_OPENED, () => Receive("Game Menu Opened Event Receive", MenuEvent.MainMenuOpened)),
            (MENU_CLOSED, () => Receive("Game Menu closed Event Receive", MenuEvent.MainMenuClosed)),
            (MENU_START, () => Receive("Game Start Event Receive", MenuEvent.Start)),
            (MENU_RESTART, () => Receive("Game ReStart Event Receive", MenuEvent.ReStart)),
            (MENU_NEXT, () => Receive("Game Next Event Receive", MenuEvent.Next)),
            // Recognised and ignored: the flow graph counts clears itself.
            (MENU_CLEAR, static () => { }),
            (MENU_OVER, () => Receive("Over show Event Receive", MenuEvent.OverShow)),
            (MENU_LEVELUP, static () => SelectLevel(1)),
            (MENU_LEVELDOWN, static () => SelectLevel(-1)),
            (MENU_BACKTITLE, () => Receive("Back Title Event Receive", MenuEvent.BackTitle)),
            (MENU_TITLESHOWN, () => Receive("title shown", MenuEvent.TitleShown)),
            (MENU_LEADERBOARD, () => Receive("Leader board Event Receive", MenuEvent.LeadersBoard)),
            (MENU_SHOWREVIEW, () =>
            {
                LUtil.d(TAGB, "Show Review Event Receive");
                OpenStorePage();
            }),
            (MENU_VOLUME, () =>
            {
                volume_value = !volume_value;
                DoVolumeChange(volume_value);
                OnMenuVolume(volume_value);
            }),
            (MENU_VOLUMEON, () => OnMenuVolume(true)),
            (MENU_VOLUMEOFF, () => OnMenuVolume(false)),
            (MENU_ALLCLEAR, () => Receive("All Clear show Event Receive", MenuEvent.AllClearShow)),
            (MENU_KEEPRUNNING, () => Receive("Keep Running Event Receive", MenuEvent.KeepRunning)),
            (MENU_TITLEANIMFIN, () => Receive("Finish Title Anim Event Receive", MenuEvent.TitleAnimFin)),
            (Test1, () =>
            {
                LUtil.d(TAGB, "test 1");
                Signals.Get<TestStateEvent>().Dispatch(TestEvent.Test1);
            }),
            // MENU_TUTORIALOPEN and MENU_TUTORIALCLOSE are names the game sends, not ones it answers: the channel
            // brings them back to this handler like every event, and they take the unknown-event line on purpose.
        ];
    }

    protected override void Awake()
    {
        LUtil.d(TAGB, "Init");
        Parameters.InitParameterDefine();
        // Runs before the listener is added, so MenuControl has loaded the saved sound state into
        // volume_value before a Volume message can flip it.
        DoInit();
        Scene.UI.AddListener(messageHandler);
    }

    protected override void Update() => DoUpdate();

    /// <summary>
    /// The delegate refers to this component, so leaving it registered would let the channel keep
    /// calling into it after destruction.
    /// </summary>
    protected override void OnDestroy() => Scene.UI.RemoveListener(messageHandler);

    protected virtual void DoInit() { }
    protected virtual void DoVolumeChange(bool on) { }
    protected virtual void DoUpdate() { }

    /// <summary>One UI game event from the channel; compared in table order, first match wins.</summary>
    public void OnMessage(string? message)
    {
        if (message == null) return;
        if (LUtil.IsDebug) LUtil.d(TAGB, "Received the '" + message + "' game event.");
        foreach (var (name, run) in routes)
        {
            if (message != name) continue;
            run();
            return;
        }
        LUtil.e(TAGB, "UNKNOWN EVENT!!! " + message);
    }

    void Receive(string line, MenuEvent me)
    {
        LUtil.d(TAGB, line);
        DispatchMenu(me);
    }

    /// <summary>Applies a volume state: tells the game to mute or unmute. Changes neither the toggle nor the store.</summary>
    protected void OnMenuVolume(bool on)
    {
        if (LUtil.IsDebug) LUtil.d(TAGB, "Game Volume Event Receive " + on);
        DispatchMenu(on ? MenuEvent.VolumeOn : MenuEvent.VolumeOff);
    }

    /// <summary>
    /// Only the direction counts: 1 or more gives LevelSelectUp, anything lower, including 0, gives
    /// LevelSelectDown. The level itself is not changed here.
    /// </summary>
    static void SelectLevel(int step) => DispatchMenu(step >= 1 ? MenuEvent.LevelSelectUp : MenuEvent.LevelSelectDown);

    /// <summary>
    /// Escaping keeps reserved characters in the package name from altering the query part of the
    /// address.
    /// </summary>
    static void OpenStorePage() =>
        UriLauncher.Open("market://details?id=" + Uri.EscapeDataString(Parameters.PACKAGE_NAME));

    /// <summary>
    /// Protected so subclasses can raise events that no UI message maps to, as MenuControl does
    /// with TutorialAnimFin when its label fade completes.
    /// </summary>
    protected static void DispatchMenu(MenuEvent me) => Signals.Get<MenuStateEvent>().Dispatch(me);
}
