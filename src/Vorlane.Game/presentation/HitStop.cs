using vorlane.engine;

namespace vorlane;

/// <summary>
/// A short hit-stop when the runner hits an obstacle: game time stands still for <see cref="Seconds"/> of real
/// time, so the impact reads before the crash plays on. Only the moment on screen stretches: game time, and with
/// it every event, timer and score of the play, is exactly what it would be without it.
/// </summary>
public sealed class HitStop : Component
{
    /// <summary>Real seconds the impact holds.</summary>
    public float Seconds = 0.1f;

    float left = -1f;
    float savedScale = 1f;
    Action<PlayerEvent>? handler;

    public bool Holding => left >= 0f;

    protected override void Awake()
    {
        handler = OnPlayerEvent;
        Signals.Get<PlayerStateEvent>().AddListener(handler);
    }

    protected override void OnDestroy()
    {
        if (handler != null) Signals.Get<PlayerStateEvent>().RemoveListener(handler);
        if (Holding) Scene.Clock.TimeScale = savedScale;
    }

    void OnPlayerEvent(PlayerEvent e)
    {
        if (e != PlayerEvent.WallDie || Holding || Seconds <= 0f) return;
        savedScale = Scene.Clock.TimeScale;
        Scene.Clock.TimeScale = 0f;
        left = Seconds;
    }

    protected override void Update()
    {
        if (!Holding) return;
        // The hold begins with the frame after the impact's step.
        left -= Scene.Clock.UnscaledDelta;
        if (left > 1e-6f) return;
        left = -1f;
        Scene.Clock.TimeScale = savedScale;
    }
}
