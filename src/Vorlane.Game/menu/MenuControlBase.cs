/*
 * Translates string messages from the scene's UI channel into typed MenuEvent signals that other
 * game code can listen for. Awake runs the subclass setup and then subscribes, OnMessage picks the
 * matching branch for each string, and OnDestroy unsubscribes. Most branches end in DispatchMenu;
 * the others toggle the sound, open the store page, raise a test signal, or just log. Subclasses
 * such as MenuControl add behaviour through the empty Do... hooks, and volume_value is the state
 * they share with this class.
 */
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The game's end of the UI message channel: turns named UI game events into menu events, owns the sound toggle
/// and opens the store page.
/// </summary>
public class MenuControlBase : Component
{
    protected readonly string TAGB = typeof(MenuControlBase).FullName!;

    /// <summary>
    /// These strings are the contract with whatever sends on the UI channel: OnMessage compares
    /// them exactly and case-sensitively, so a changed spelling on one side lands in the
    /// unknown-event branch. Being readonly fields rather than constants, they cannot serve as
    /// switch case labels.
    /// </summary>
    public readonly string MENU_OPENED = "MainMenuOpened";
    public readonly string MENU_CLOSED = "MainMenuClosed";
    public readonly string MENU_START = "GameStarted";
    public readonly string MENU_RESTART = "GameReStarted";
    public readonly string MENU_NEXT = "GameNext";
    public readonly string MENU_CLEAR = "GameClear";
    public readonly string MENU_ALLCLEAR = "GameAllClearShow";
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

    /// <summary>
    /// One delegate is kept for the component's lifetime, so subscribing and unsubscribing use the
    /// same object.
    /// </summary>
    readonly Action<string> messageHandler;

    public MenuControlBase() => messageHandler = OnMessage;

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
        // The guard skips building the joined string when debug logging is off.
        if (LUtil.IsDebug) LUtil.d(TAGB, "Received the '" + message + "' game event.");

        if (message == MENU_OPENED)
        {
            LUtil.d(TAGB, "Game Menu Opened Event Receive");
            DispatchMenu(MenuEvent.MainMenuOpened);
        }
        else if (message == MENU_CLOSED)
        {
            LUtil.d(TAGB, "Game Menu closed Event Receive");
            DispatchMenu(MenuEvent.MainMenuClosed);
        }
        else if (message == MENU_START)
        {
            LUtil.d(TAGB, "Game Start Event Receive");
            DispatchMenu(MenuEvent.Start);
        }
        else if (message == MENU_RESTART)
        {
            LUtil.d(TAGB, "Game ReStart Event Receive");
            DispatchMenu(MenuEvent.ReStart);
        }
        else if (message == MENU_NEXT)
        {
            LUtil.d(TAGB, "Game Next Event Receive");
            DispatchMenu(MenuEvent.Next);
        }
        else if (message == MENU_CLEAR)
        {
            // Recognised and ignored: the flow graph counts clears itself.
        }
        else if (message == MENU_OVER)
        {
            LUtil.d(TAGB, "Over show Event Receive");
            DispatchMenu(MenuEvent.OverShow);
        }
        else if (message == MENU_LEVELUP)
        {
            SelectLevel(1);
        }
        else if (message == MENU_LEVELDOWN)
        {
            SelectLevel(-1);
        }
        else if (message == MENU_BACKTITLE)
        {
            LUtil.d(TAGB, "Back Title Event Receive");
            DispatchMenu(MenuEvent.BackTitle);
        }
        else if (message == MENU_TITLESHOWN)
        {
            LUtil.d(TAGB, "title shown");
            DispatchMenu(MenuEvent.TitleShown);
        }
        else if (message == MENU_LEADERBOARD)
        {
            LUtil.d(TAGB, "Leader board Event Receive");
            DispatchMenu(MenuEvent.LeadersBoard);
        }
        else if (message == MENU_SHOWREVIEW)
        {
            LUtil.d(TAGB, "Show Review Event Receive");
            OpenStorePage();
        }
        else if (message == MENU_VOLUME)
        {
            // The new state is stored before the hook and the signal go out. From true, it becomes
            // false, MenuControl's hook swaps the sprite and saves false, and then VolumeOff is
            // dispatched.
            volume_value = !volume_value;
            DoVolumeChange(volume_value);
            OnMenuVolume(volume_value);
        }
        else if (message == MENU_VOLUMEON)
        {
            // Skips the DoVolumeChange hook, so the button picture stays as it was and the next
            // Volume message still flips from the value in volume_value.
            OnMenuVolume(true);
        }
        else if (message == MENU_VOLUMEOFF)
        {
            OnMenuVolume(false);
        }
        else if (message == MENU_ALLCLEAR)
        {
            LUtil.d(TAGB, "All Clear show Event Receive");
            DispatchMenu(MenuEvent.AllClearShow);
        }
        else if (message == MENU_TITLEANIMFIN)
        {
            LUtil.d(TAGB, "Finish Title Anim Event Receive");
            DispatchMenu(MenuEvent.TitleAnimFin);
        }
        else if (message == Test1)
        {
            LUtil.d(TAGB, "test 1");
            Signals.Get<TestStateEvent>().Dispatch(TestEvent.Test1);
        }
        else
        {
            // An unmatched string is only logged; no signal is sent and nothing is thrown.
            LUtil.e(TAGB, "UNKNOWN EVENT!!! " + message);
        }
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
