/*
 * Pointer input and game flow meet here through flags and two timers. Update, once a frame, only
 * records presses, holds and releases in the touch flags; FixedUpdate spends them, sending at most
 * one pointer event per physics step. Respawn schedules the start, and a death or the road's end
 * schedules the next Respawn, so the cycle repeats. Pointer events go out only while playing is
 * true.
 */
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Runs the bench preview: spawns the runner, starts it, restarts it after a death or at the end of the road,
/// and turns the pointer into runner events the way the game flow does (a press jumps at the next physics step,
/// a press held longer than 0.2 s slides at every step, the release ends the slide).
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
    bool isTouched, isTouchMoved, isTouchEnd;
    bool playing;
    /// <summary>
    /// Game times at which to act; a negative value means nothing is scheduled, and each is reset
    /// to -1 as it fires so that it fires once.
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
            if (playing) { isTouchEnd = false; isTouched = true; }
        }
        else if (input.PointerUpThisFrame)
        {
            isPressStart = false;
            isTouched = false;
            isTouchMoved = false;
            isTouchEnd = true;
            return;
        }
        // Clearing isPressStart makes a long press register once per press; isTouchMoved then
        // stays set, which repeats the slide until release.
        if (isPressStart && now - pressStartTime > LongPressTime)
        {
            isPressStart = false;
            if (playing) { isTouchMoved = true; isTouchEnd = false; }
        }
    }

    protected override void FixedUpdate()
    {
        var bench = Bench;
        if (bench == null) return;
        float now = Time.Now;
        // With the defaults, a death at 10.0 s respawns at the first step from 11.5 s, and the run
        // starts about 1.2 s after that.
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
        // END_Z is 400, so the run ends once the runner passes z 395, before the road runs out.
        if (runner.Transform.LocalPosition.Z > BenchScene.END_Z - 5f)
        {
            playing = false;
            runner.GamePause();
            restartAt = now + RestartDelay;
            return;
        }
        var signal = Signals.Get<PlayerStateEvent>();
        if (isTouched)
        {
            isTouched = false;
            signal.Dispatch(PlayerEvent.Jumping);
        }
        else if (isTouchMoved) signal.Dispatch(PlayerEvent.Sliding);
        else if (isTouchEnd)
        {
            isTouchMoved = false;
            isTouchEnd = false;
            signal.Dispatch(PlayerEvent.SlidingEnd);
        }
    }

    void Respawn()
    {
        playing = false;
        isTouched = isTouchMoved = isTouchEnd = false;
        Bench?.SpawnRunner();
        startAt = Time.Now + StartDelay;
    }

    void OnPlayerEvent(PlayerEvent e)
    {
        // Ignoring deaths while not playing keeps a repeated Dead from pushing restartAt later.
        if (e != PlayerEvent.Dead || !playing) return;
        LUtil.i(TAG, "runner dead, restarting");
        playing = false;
        restartAt = Time.Now + RestartDelay;
    }
}
