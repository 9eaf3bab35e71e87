namespace vorlane.engine;

/// <summary>
/// Runs a scene without a window: a fixed display size, a fixed frame delta, a device that records every audio
/// call, and scripted input applied before each frame. Frames run as fast as the machine allows, and the same
/// script gives the same run.
/// </summary>
public sealed class HeadlessBackend
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;
    public const double DefaultFrameDelta = 1.0 / 60;

    double frameDelta;

    /// <summary>A new scene on a headless display and silent audio, with its loop.</summary>
    public HeadlessBackend(int width = DefaultWidth, int height = DefaultHeight, double frameDelta = DefaultFrameDelta)
    {
        Display = new FixedDisplay(width, height);
        Audio = new SilentAudioDevice();
        Scene = new Scene(Display, Audio);
        Loop = new GameLoop(Scene);
        FrameDelta = frameDelta;
    }

    /// <summary>Drives a scene built elsewhere; its display and audio are kept when they are the headless kinds.</summary>
    public HeadlessBackend(GameLoop loop, double frameDelta = DefaultFrameDelta)
    {
        Loop = loop;
        Scene = loop.Scene;
        Display = Scene.Display as FixedDisplay ?? new FixedDisplay(DefaultWidth, DefaultHeight);
        Audio = Scene.Audio as SilentAudioDevice ?? new SilentAudioDevice();
        Scene.Display = Display;
        Scene.Audio = Audio;
        FrameDelta = frameDelta;
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public FixedDisplay Display { get; }
    /// <summary>Every play, stop, one-shot and mute, in order.</summary>
    public SilentAudioDevice Audio { get; }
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

    /// <summary>Frames run so far (the clock's count).</summary>
    public long Frames => Scene.Clock.Frames;

    /// <summary>Runs <paramref name="frames"/> frames; stops early when the scene asks to quit.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Scene.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more game time has passed (or the scene quits).</summary>
    public void RunSeconds(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        double end = Scene.Clock.FrameTime + seconds - 1e-9;
        while (Scene.Clock.FrameTime < end && !Scene.QuitRequested)
        {
            double before = Scene.Clock.FrameTime;
            RunFrame();
            // A frame delta or time scale of 0 would never get there.
            if (Scene.Clock.FrameTime <= before) throw new InvalidOperationException("frames advance no game time");
        }
    }

    /// <summary>Runs one frame: the script's entries for it, then the loop.</summary>
    public void RunFrame()
    {
        Input.ApplyUpTo(Scene.Clock.Frames + 1, Scene.Input);
        Loop.RunFrame(frameDelta);
    }
}
