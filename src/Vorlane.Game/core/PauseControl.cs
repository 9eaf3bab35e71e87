using vorlane.engine;

namespace vorlane;

/// <summary>
/// Pauses a play. Escape (the play HUD's pause button) and the key "Pause", which the window queues when it loses
/// the focus or is minimised, pause during READY or a play: game time stands still (physics, delays, tweens, the
/// music) under the pause view. Resume counts down on real time before the runner moves again; Title goes back to
/// the title at once. The game is simply not stepped while paused, so nothing of the play depends on a pause, and
/// presses made meanwhile never reach the runner. The attract-mode bot's sessions never pause.
/// </summary>
public sealed class PauseControl : Component
{
    public readonly string TAG = typeof(PauseControl).FullName!;
    /// <summary>The countdown shows 3, 2, 1, each this many real seconds.</summary>
    public const float CountdownStep = 0.5f;
    public const int CountdownFrom = 3;

    public GameControl? gameControl;
    public UiFlowGraph? ui;
    /// <summary>False for the attract-mode bot: nothing pauses its sessions.</summary>
    public bool allowed = true;

    float countdownLeft = -1f;
    int shown;
    Action? pauseClicked, resumeClicked;
    Button? pauseButton;
    Action<string>? listener;
    // The application is in the background (the window lost the focus or is minimised).
    bool away;

    /// <summary>Game time stands still (the pause view or its countdown is up).</summary>
    public bool IsPaused => Scene.Clock.Paused;
    public bool CountingDown => countdownLeft >= 0f;

    /// <summary>
    /// During READY or a play: the HUD up with nothing over it, and no Game Over view on its way. (READY after a
    /// retry is still in the state Over, so the state alone does not tell.)
    /// </summary>
    public bool CanPause => !IsPaused && InPlay && ui!.OpenScreen == UiFlowData.Hud && !ui.OverlayOpen;

    bool InPlay => allowed && ui != null && gameControl != null && !ui.ViewPending && gameControl.gameState != GameState.WaitingAds;

    protected override void Awake()
    {
        listener = OnMessage;
        Scene.UI.AddListener(listener);
        pauseClicked = Pause;
        resumeClicked = Resume;
        pauseButton = ui?.Button(UiFlowData.Hud, "Pause");
        if (pauseButton != null) pauseButton.Clicked += pauseClicked;
        if (ui?.Button(UiFlowData.Pause, "Resume") is { } r) r.Clicked += resumeClicked;
    }

    protected override void OnDestroy()
    {
        if (listener != null) Scene.UI.RemoveListener(listener);
        if (pauseButton != null && pauseClicked != null) pauseButton.Clicked -= pauseClicked;
        if (ui?.Button(UiFlowData.Pause, "Resume") is { } r && resumeClicked != null) r.Clicked -= resumeClicked;
        if (IsPaused) GoOn();
    }

    /// <summary>Stops game time and opens the pause view (during READY or a play); during a countdown, back to the view.</summary>
    public void Pause()
    {
        if (CountingDown)
        {
            countdownLeft = -1f;
            ui!.Close(UiFlowData.Countdown);
            ui.Open(UiFlowData.Pause);
            return;
        }
        if (!CanPause) return;
        LUtil.d(TAG, "pause");
        Scene.Clock.Paused = true;
        Scene.Audio.SetPaused(true);
        ui!.Open(UiFlowData.Pause);
    }

    /// <summary>Closes the pause view and starts the countdown; game time goes on when it ends.</summary>
    public void Resume()
    {
        if (!IsPaused || CountingDown) return;
        ui!.Close(UiFlowData.Pause);
        ui.Open(UiFlowData.Countdown);
        countdownLeft = CountdownFrom * CountdownStep;
        shown = -1;
        ShowCount();
    }

    protected override void Update()
    {
        // The HUD's pause button shows only while it can pause the play (not at the crash's end).
        if (pauseButton != null)
        {
            bool show = InPlay;
            if (pauseButton.SceneObject.ActiveSelf != show) pauseButton.SceneObject.SetActive(show);
        }
        var input = Scene.Input;
        // Away, a play that becomes pausable (READY coming up after a crash's view) pauses too, not only one under way.
        if (input.KeyDown("Pause") || (CountingDown && input.KeyDown("Escape")) || (away && (CanPause || CountingDown))) Pause();
        if (!CountingDown) return;
        countdownLeft -= Scene.Clock.UnscaledDelta;
        if (countdownLeft > 1e-6f) { ShowCount(); return; }
        countdownLeft = -1f;
        ui!.Close(UiFlowData.Countdown);
        LUtil.d(TAG, "resume");
        GoOn();
    }

    protected override void OnApplicationPause(bool paused) => away = paused;

    void ShowCount()
    {
        int n = Math.Clamp((int)MathF.Ceiling(countdownLeft / CountdownStep - 1e-4f), 1, CountdownFrom);
        if (n == shown) return;
        shown = n;
        var label = ui!.CountdownLabel;
        label.Text = Digits[n];
        // Each number pops in on real time.
        UiAnim.Pop(Scene.RealTweens, label, 0f, 0.3f, 1.6f);
    }

    static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    void OnMessage(string name)
    {
        // Title from the pause view: the game leaves the play at once, with time running again.
        if (name == "BackTitle" && IsPaused)
        {
            countdownLeft = -1f;
            GoOn();
        }
    }

    void GoOn()
    {
        Scene.Clock.Paused = false;
        Scene.Audio.SetPaused(false);
    }
}
