using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The attract-mode player (--autoplay): presses Play and Retry, follows the tutorial's instructions, waits out or
/// skips ads and keeps running from the all-clear view, all through the pointer like a finger. The runs themselves are
/// played by the <see cref="AutoPilot"/>.
/// </summary>
public sealed class GameBot : Component
{
    public readonly string TAG = typeof(GameBot).FullName!;

    public GameSceneRefs? refs;
    /// <summary>Every this many game overs the bot goes back to the title instead of retrying.</summary>
    public int TitleEvery = 7;
    /// <summary>Seconds the bot looks at a screen before pressing its button, as a player would.</summary>
    public float Think = 1.2f;
    /// <summary>The runs' timing error (standard deviation in ms, see <see cref="AutoPilot.ErrorMs"/>) and its seed.</summary>
    public double ErrorMs;
    public int ErrorSeed = 1;
    /// <summary>On the All Clear view the bot takes TITLE (the play ends there) instead of KEEP RUNNING.</summary>
    public bool TitleAtAllClear;

    AutoPilot? pilot;
    Button? pressing;
    int releaseIn;
    double seenSince = -1;
    string? seenScreen;
    int overs;
    TutorialMove move = new();

    // PERF: asked every frame; an array literal there allocated 48 B per frame.
    static readonly string[] Screens = [UiFlowData.AllClear, UiFlowData.GameOver, UiFlowData.Title];

    public AutoPilot? Pilot => pilot;
    public int Clicks { get; private set; }

    sealed class TutorialMove
    {
        public int Step = -1;
        public double At;
        public int Taps;
        public bool Holding;
    }

    protected override void Awake()
    {
        pilot = SceneObject.AddComponent(new AutoPilot { Generator = refs?.MapGenerator, ErrorMs = ErrorMs, ErrorSeed = ErrorSeed });
    }

    protected override void Update()
    {
        if (refs == null) return;
        if (pressing != null)
        {
            if (--releaseIn <= 0)
            {
                Scene.Input.QueueRelease(Centre(pressing));
                pressing = null;
            }
            return;
        }
        var screen = CurrentScreen();
        if (screen != seenScreen)
        {
            seenScreen = screen;
            seenSince = Scene.Clock.FrameTime;
        }
        bool tutorial = refs.GameControl.gameState == GameState.Tutorial && refs.Ui.IsOpen(UiFlowData.Tutorial);
        if (pilot != null) pilot.On = screen == null && !tutorial;
        if (tutorial) { FollowTutorial(); return; }
        if (screen == null || Scene.Clock.FrameTime - seenSince < Think) return;
        switch (screen)
        {
            case "ad":
                if (refs.AdService.SkipButton is { } skip && skip.IsActiveAndEnabled && skip.Interactable) Click(skip);
                break;
            case "leaderboard":
                if ((refs.Online?.CloseButton ?? refs.GamesService.CloseButton) is { } close) Click(close);
                break;
            case UiFlowData.Title:
                Click(refs.Ui.Button(UiFlowData.Title, "Play"));
                break;
            case UiFlowData.GameOver:
                overs++;
                Click(refs.Ui.Button(UiFlowData.GameOver, overs % TitleEvery == 0 ? "Title" : "Retry"));
                break;
            case UiFlowData.AllClear:
                Click(refs.Ui.Button(UiFlowData.AllClear, TitleAtAllClear ? "Title" : "KeepRunning"));
                break;
        }
    }

    /// <summary>The screen waiting for a press, topmost first, or null during a run.</summary>
    string? CurrentScreen()
    {
        if (refs!.AdService.IsShowing) return "ad";
        if (refs.GamesService.IsLeaderboardOpen || refs.Online?.IsLeaderboardOpen == true) return "leaderboard";
        foreach (var name in Screens)
            if (refs.Ui.IsOpen(name)) return name;
        return null;
    }

    void FollowTutorial()
    {
        var runner = refs!.MapGenerator.playerM;
        if (runner == null) return;
        int step = refs.Tutorial.Step;
        double now = Scene.Clock.FrameTime;
        if (step != move.Step)
        {
            if (move.Holding) { Scene.Input.QueueRelease(ScreenCentre); move.Holding = false; }
            move = new TutorialMove { Step = step, At = now + 0.6 };
        }
        if (now < move.At) return;
        bool running = runner.CurrentState.GetStateName() == "StateRun";
        switch (step)
        {
            case 0 when running && move.Taps == 0:
            case 1 when running && move.Taps == 0:
                Tap();
                move.Taps = 1;
                move.At = now + 0.15;
                break;
            case 1 when move.Taps == 1:
                Tap();
                move.Taps = 2;
                move.At = now + 2;
                break;
            case 2 when running && !move.Holding:
                Scene.Input.QueuePress(ScreenCentre);
                move.Holding = true;
                move.At = now + 0.6;
                break;
            case 2 when move.Holding:
                Scene.Input.QueueRelease(ScreenCentre);
                move.Holding = false;
                move.At = now + 2;
                break;
            default:
                // An action that did not count (a landing came late): try again a little later.
                if (running && move.Taps > 0 && now > move.At + 1) move = new TutorialMove { Step = step, At = now };
                break;
        }
    }

    void Tap()
    {
        Scene.Input.QueuePress(ScreenCentre);
        pressing = null;
        Scene.Scheduler.Invoke(0.05, () => Scene.Input.QueueRelease(ScreenCentre), DestroyToken);
    }

    Vector2 ScreenCentre => new(Scene.Display.Width * 0.5f, Scene.Display.Height * 0.55f);

    void Click(Button? button)
    {
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return;
        Scene.Input.QueuePress(Centre(button));
        pressing = button;
        releaseIn = 3;
        Clicks++;
        seenSince = Scene.Clock.FrameTime;
        if (LUtil.IsDebug) LUtil.d(TAG, "press " + button.SceneObject.Name);
    }

    Vector2 Centre(Button b) =>
        UIElement.CanvasToWindow(b.CanvasPosition + b.Size * 0.5f, Scene.Display.Width, Scene.Display.Height);
}
