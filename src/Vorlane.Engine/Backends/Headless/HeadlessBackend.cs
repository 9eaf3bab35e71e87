namespace vorlane.engine;

/// <summary>
/// The headless host: runs a scene without a window on a fixed display size, a fixed frame delta, a device that
/// records every audio call, scripted input applied before each frame and, optionally, a recorded input log played
/// back frame by frame. Frames run as fast as the machine allows, and the same script gives the same run. The
/// executable's --headless run, the test harnesses, the course proofs, the soak run and the benchmarks all step
/// their scenes through it.
/// </summary>
public sealed class HeadlessBackend
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;
    /// <summary>The frame of a headless run, 1/60 s: the one place it is defined.</summary>
    public const double DefaultFrameDelta = 1.0 / 60;

    /// <summary>Frames in a row that may advance no game time before <see cref="RunSeconds"/> gives up.</summary>
    public const int MaxStalledFrames = 600;

    double frameDelta;

    /// <summary>A new scene on a headless display and silent audio, with its loop.</summary>
    public HeadlessBackend(int width = DefaultWidth, int height = DefaultHeight, double frameDelta = DefaultFrameDelta)
        : this(new FixedDisplay(width, height), null, frameDelta)
    {
    }

    /// <summary>A new scene on <paramref name="display"/>, heard through <paramref name="audio"/> (a mixer under test) or silent.</summary>
    public HeadlessBackend(FixedDisplay display, IAudioDevice? audio = null, double frameDelta = DefaultFrameDelta)
    {
        Display = display;
        recorder = audio == null ? new SilentAudioDevice() : audio as SilentAudioDevice;
        Scene = new Scene(Display, audio ?? recorder);
        Loop = new GameLoop(Scene);
        FrameDelta = frameDelta;
    }

    /// <summary>Drives a scene built elsewhere; its display and audio are kept when they are the headless kinds.</summary>
    public HeadlessBackend(GameLoop loop, double frameDelta = DefaultFrameDelta)
    {
        Loop = loop;
        Scene = loop.Scene;
        Display = Scene.Display as FixedDisplay ?? new FixedDisplay(DefaultWidth, DefaultHeight);
        recorder = Scene.Audio as SilentAudioDevice ?? new SilentAudioDevice();
        Scene.Display = Display;
        Scene.Audio = recorder;
        FrameDelta = frameDelta;
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public FixedDisplay Display { get; }
    readonly SilentAudioDevice? recorder;

    /// <summary>Every play, stop, one-shot and mute, in order (a host heard through another device has none).</summary>
    public SilentAudioDevice Audio => recorder ?? throw new InvalidOperationException("this host plays through another audio device");
    public ScriptedInput Input { get; } = new();

    /// <summary>Seconds each frame advances (real time, before the clock's time scale).</summary>
    public double FrameDelta
    {
        get => frameDelta;
        set
        {
            if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "frame delta must be 0 or more seconds");
            frameDelta = value;
        }
    }

    /// <summary>
    /// Whether the runs stop once the scene asks to quit (the default); a test that quits only to see what the quit
    /// saved may go on running frames.
    /// </summary>
    public bool StopsOnQuit { get; set; } = true;

    bool Quitting => StopsOnQuit && Scene.QuitRequested;

    /// <summary>The input log played back, if any (see <see cref="Play"/>).</summary>
    public InputLogReplay? Replay { get; private set; }

    /// <summary>
    /// Given the number of the next frame and its delta (the replay's, else <see cref="FrameDelta"/>), the delta that
    /// frame runs on; a recording keeps its deltas in range and writes them down here.
    /// </summary>
    public Func<long, double, double>? DeltaFilter { get; set; }

    /// <summary>Frames run so far (the clock's count).</summary>
    public long Frames => Scene.Clock.Frames;
    /// <summary>Physics steps run so far (the clock's count).</summary>
    public long Steps => Scene.Clock.PhysicsSteps;
    /// <summary>Game time so far, in seconds.</summary>
    public double Now => Scene.Clock.FrameTime;

    /// <summary>Plays <paramref name="log"/> back from the next frame on: its events as each frame reads input, its deltas.</summary>
    public InputLogReplay Play(InputLog log)
    {
        var replay = new InputLogReplay(log, Scene);
        Replay = replay;
        var before = Loop.ReadInput;
        Loop.ReadInput = before == null ? replay.Feed : input => { before(input); replay.Feed(input); };
        return replay;
    }

    /// <summary>The delta the next frame runs on.</summary>
    public double NextDelta()
    {
        long next = Scene.Clock.Frames + 1;
        double delta = Replay?.DeltaAt(next, frameDelta) ?? frameDelta;
        return DeltaFilter?.Invoke(next, delta) ?? delta;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (checked before every frame), at most <paramref name="maxFrames"/>
    /// frames and until game time has gone <paramref name="maxSeconds"/> past now; stops when the scene quits.
    /// Returns whether <paramref name="done"/> held.
    /// </summary>
    public bool RunUntil(Func<bool> done, long maxFrames, double maxSeconds = double.PositiveInfinity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        double end = Now + maxSeconds;
        for (long i = 0; ; i++)
        {
            if (done()) return true;
            // Bounded in frames too: game time stands still while the game is paused.
            if (i >= maxFrames || Now > end || Quitting) return false;
            RunFrame();
        }
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames, on <paramref name="delta"/> seconds each where given (else the next delta);
    /// stops early when the scene asks to quit.
    /// </summary>
    public void RunFrames(int frames, double? delta = null)
    {
        for (int i = 0; i < frames && !Quitting; i++) RunFrame(delta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more game time has passed (or the scene quits).</summary>
    public void RunSeconds(double seconds, double? delta = null)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        double end = Scene.Clock.FrameTime + seconds - 1e-9;
        int stalled = 0;
        while (Scene.Clock.FrameTime < end && !Quitting)
        {
            double before = Scene.Clock.FrameTime;
            RunFrame(delta);
            // A hit-stop holds game time for a few frames; a frame delta or time scale of 0, or a pause, would never get there.
            stalled = Scene.Clock.FrameTime > before ? 0 : stalled + 1;
            if (stalled > MaxStalledFrames) throw new InvalidOperationException("frames advance no game time");
        }
    }

    /// <summary>
    /// Runs one frame: the script's entries for it, then the loop (the replay's events come in as it reads input), on
    /// <paramref name="delta"/> seconds where given, else on <see cref="NextDelta"/>.
    /// </summary>
    public void RunFrame(double? delta = null)
    {
        Input.ApplyUpTo(Scene.Clock.Frames + 1, Scene.Input);
        Loop.RunFrame(delta ?? NextDelta());
    }
}
