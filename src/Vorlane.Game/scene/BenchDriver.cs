/*
 * Drives the bench in a loop of timed phases: spawn, wait, run, stop, wait, spawn again. Update
 * samples the pointer each frame and feeds the touch rule, while FixedUpdate checks the deadlines
 * and sends what the rule yields on the player signal. The same signal brings back the runner's
 * death, which arms the next restart.
 */
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Runs the bench preview: spawns the runner, starts it, restarts it after a death or at the end of the road,
/// and turns the pointer into runner events by the game flow's <see cref="TouchRule"/> (a press held longer than
/// 0.2 s counts as a long press).
/// </summary>
public sealed class BenchDriver : Component
{
    public readonly string TAG = typeof(BenchDriver).FullName!;

    public BenchScene? Bench;
    public float LongPressTime = 0.2f;
    public float StartDelay = 1.2f;
    public float RestartDelay = 1.5f;

    bool isPressStart;
    float pressStartTime;
    readonly TouchRule touches = new();
    bool playing;
    /// <summary>
    /// Deadlines on the Time.Now clock; a negative value means none is pending.
    /// </summary>
    float startAt = -1f, restartAt = -1f;
    readonly Action<PlayerEvent> onPlayerEvent;

    public BenchDriver() => onPlayerEvent = OnPlayerEvent;

    public bool Playing => playing;

    protected override void Start()
    {
        Signals.Get<PlayerStateEvent>().AddListener(onPlayerEvent);
        Respawn();
    }

    protected override void OnDestroy() => Signals.Get<PlayerStateEvent>().RemoveListener(onPlayerEvent);

    protected override void Update()
    {
        var input = Scene.Input;
        float now = Time.Now;
        if (input.PointerDownThisFrame)
        {
            pressStartTime = now;
            isPressStart = true;
            if (playing) touches.TouchStart();
        }
        else if (input.PointerUpThisFrame)
        {
            isPressStart = false;
            touches.TouchEnd();
            return;
        }
        // Clearing the flag makes a hold count once: pressed at 3.0 s, a frame at 3.25 s calls
        // TouchNext and later frames do not.
        if (isPressStart && now - pressStartTime > LongPressTime)
        {
            isPressStart = false;
            if (playing) touches.TouchNext();
        }
    }

    protected override void FixedUpdate()
    {
        var bench = Bench;
        if (bench == null) return;
        float now = Time.Now;
        // With the default delays, a death at 10 s respawns at about 11.5 s and runs at about 12.7
        // s.
        if (restartAt >= 0f && now >= restartAt)
        {
            restartAt = -1f;
            Respawn();
            return;
        }
        var runner = bench.Runner;
        if (runner == null) return;
        if (startAt >= 0f && now >= startAt)
        {
            startAt = -1f;
            playing = true;
            runner.GameStart();
            return;
        }
        if (!playing) return;
        // Ends the run at z 395, while there is still road underfoot.
        if (runner.Transform.LocalPosition.Z > BenchScene.END_Z - 5f)
        {
            playing = false;
            runner.GamePause();
            restartAt = now + RestartDelay;
            return;
        }
        var e = touches.Take();
        if (e != PlayerEvent.None) Signals.Get<PlayerStateEvent>().Dispatch(e);
    }

    void Respawn()
    {
        playing = false;
        // Drops touches left from the last run, so they cannot steer the new runner.
        touches.Clear();
        Bench?.SpawnRunner();
        startAt = Time.Now + StartDelay;
    }

    void OnPlayerEvent(PlayerEvent e)
    {
        // Ignoring deaths while not playing keeps a repeated one from pushing the restart back.
        if (e != PlayerEvent.Dead || !playing) return;
        LUtil.i(TAG, "runner dead, restarting");
        playing = false;
        restartAt = Time.Now + RestartDelay;
    }
}
