using System.Diagnostics;
using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// The desktop host: a raylib window that is the scene's display (its drawable size, re-read every frame), feeds
/// the devices into the scene's input, runs the game loop and draws each frame (3D view, then
/// <see cref="DrawOverlay"/> for the UI). Closing the window delivers the quit callback; losing focus or being
/// minimised delivers pause(true), coming back pause(false); while minimised nothing is drawn and the sound is
/// silenced, and the first frame after coming back advances game time by one frame at most.
/// </summary>
/// <remarks>
/// One window is open at a time, and it must be used on the thread that opened it (GL contexts belong to a
/// thread). Open the window before building the scene so that components reading the display at creation (the
/// camera's field-of-view fitting) see the window: <c>new Scene(window, audio)</c>.
/// </remarks>
public sealed class RaylibWindow : IDisplay, IDisposable
{
    static RaylibWindow? open;

    readonly int thread = Environment.CurrentManagedThreadId;
    readonly RaylibInput input = new();
    readonly WindowFocusTracker focus = new();
    bool disposed;
    bool minimised;
    string? shotPath;
    double shotAt;
    bool shotTaken;
    string? shotWritten;

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">No display can be reached, a window is already open, or raylib failed.</exception>
    public RaylibWindow(RaylibWindowOptions? options = null)
    {
        Options = options ?? new RaylibWindowOptions();
        if (open != null) throw new InvalidOperationException("a raylib window is already open in this process");
        // raylib crashes the process instead of failing when the display cannot be opened: make sure it can, and
        // hold a connection while raylib opens its own so the server cannot reset in between.
        using (var display = DisplayProbe.Hold(TimeSpan.FromSeconds(3)))
        {
            if (!display.Ok) throw new InvalidOperationException($"no display to open a window on: {DisplayProbe.Reason}");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Always run: otherwise raylib blocks in its event poll while the window is minimised, so the frame that
            // would see the minimise (and pause the play) never comes, and the first frame after the restore carries
            // the whole time away.
            var flags = ConfigFlags.AlwaysRunWindow;
            if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (Options.VSync) flags |= ConfigFlags.VSyncHint;
            Msaa = Options.Msaa ?? !SoftwareGl();
            if (Msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window");
        open = this;
        // Escape is a game key (back), not "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        if (Options.Resizable) Raylib.SetWindowMinSize(90, 160);
        if (Options.FitToScreen) FitToScreen();
        ReadSize();
        Renderer = new RaylibRenderer();
    }

    public RaylibWindowOptions Options { get; }

    /// <summary>4× multisampling was asked of the driver for this window.</summary>
    public bool Msaa { get; }

    /// <summary>Drawable width in pixels, as of this frame.</summary>
    public int Width { get; private set; }
    /// <summary>Drawable height in pixels, as of this frame.</summary>
    public int Height { get; private set; }

    /// <summary>Draws the 3D view; its settings (fallback shadow ground, default sky) may be changed.</summary>
    public RaylibRenderer Renderer { get; }

    /// <summary>Per-frame production time of the frames of the current (or last) <see cref="Run"/>.</summary>
    public FrameTimeStats FrameTimes { get; } = new();

    /// <summary>Drawn after the 3D view each frame, in window pixels (the UI canvas).</summary>
    public Action<Scene>? DrawOverlay { get; set; }

    /// <summary>Called just before the window closes, while its GL context still exists (free fonts and textures here).</summary>
    public Action? Closing { get; set; }

    /// <summary>
    /// Read mouse, touch, keys and gamepad into the scene's input each frame (default). Turn off when another
    /// source feeds the input (a replay); closing and focus still work.
    /// </summary>
    public bool ReadDevices { get; set; } = true;

    /// <summary>True while the window has lost focus or is minimised.</summary>
    public bool Paused => focus.Paused;

    /// <summary>
    /// Runs frames of <paramref name="loop"/> until the window closes, the scene asks to quit, or a limit of
    /// <paramref name="options"/> is reached. Each frame: size and focus → devices into the input → the loop's
    /// frame (which draws through the loop's render callback) → the frame limiter.
    /// </summary>
    /// <summary>
    /// Whether a key went down since the last frame, read straight from the device (also while a replay feeds the
    /// scene's input, which the device must not reach): "Escape", "Tab", or a digit "1".."9".
    /// </summary>
    public static bool KeyWentDown(string name) => name switch
    {
        "Escape" => Raylib.IsKeyPressed(KeyboardKey.Escape),
        "Tab" => Raylib.IsKeyPressed(KeyboardKey.Tab),
        [var d] when d is >= '1' and <= '9' => Raylib.IsKeyPressed(KeyboardKey.One + (d - '1')) || Raylib.IsKeyPressed(KeyboardKey.Kp1 + (d - '1')),
        _ => false,
    };

    public RaylibRunResult Run(GameLoop loop, RaylibRunOptions? options = null)
    {
        CheckThread();
        options ??= new RaylibRunOptions();
        var scene = loop.Scene;
        scene.Display = this;
        shotPath = options.ScreenshotPath is { } p ? Path.GetFullPath(p) : null;
        shotAt = options.ScreenshotAt;
        shotWritten = null;
        shotTaken = false;
        FrameTimes.Clear();
        if (shotPath != null && options.Seconds is { } end && shotAt > end + 1e-9)
            EngineLog.Error($"vorlane.engine.RaylibWindow : screenshot at {shotAt} s comes after the run ends at {end} s");

        var previousRender = loop.Render;
        bool drew = false;
        loop.Render = s =>
        {
            previousRender?.Invoke(s);
            DrawFrame(s);
            drew = true;
        };

        int fps = Math.Max(0, Options.TargetFps);
        double frameBudget = fps > 0 ? 1.0 / fps : 0;
        var wall = Stopwatch.StartNew();
        double lastStart = 0, deadline = 0;
        long frames = 0;
        bool closed = false, wasPaused = focus.Paused;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    closed = true;
                    loop.Run(scene.Quit);
                    break;
                }
                if (scene.QuitRequested) break;
                if (options.Frames is { } max && frames >= max) break;
                if (options.Seconds is { } seconds && scene.Clock.FrameTime >= seconds - 1e-9) break;
                if (options.Stop?.Invoke() == true) break;

                long start = Stopwatch.GetTimestamp();
                double now = wall.Elapsed.TotalSeconds;
                double delta = options.FixedDelta ?? (frames == 0 ? (frameBudget > 0 ? frameBudget : 1.0 / 60) : now - lastStart);
                lastStart = now;

                ReadSize();
                // What arrived while the last frame waited belongs to this frame, not the next one.
                if (ReadDevices) PollDevices(scene);
                bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
                if (focus.Changes(focused, minimised)) ChangeFocus(loop, focused, minimised);
                if (minimised != this.minimised)
                {
                    this.minimised = minimised;
                    scene.Audio.SetHidden(minimised);
                }
                // Away (and on the first frame back from another window or the task bar), a frame is one frame long:
                // a process held while minimised does not carry the time it was held into the game. Before the
                // filter, so that a recording holds the delta the frame really ran on.
                if (wasPaused || focus.Paused) delta = Math.Min(delta, frameBudget > 0 ? frameBudget : 1.0 / 60);
                wasPaused = focus.Paused;
                if (options.DeltaFilter != null) delta = options.DeltaFilter(delta);

                drew = false;
                loop.RunFrame(delta);
                if (!drew) DrawFrame(scene);
                // Drawing polled the devices: read them before anything polls again.
                if (ReadDevices) ReadPolled(scene);
                frames++;
                FrameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

                if (options.Throttle && frameBudget > 0)
                {
                    double speed = options.Speed?.Invoke() is { } sp && sp > 0 ? sp : 1;
                    deadline = Math.Max(deadline + frameBudget / speed, now);
                    double wait = deadline - wall.Elapsed.TotalSeconds;
                    // Far behind (a stall): start counting again instead of racing to catch up.
                    if (wait < -0.25) deadline = wall.Elapsed.TotalSeconds;
                    else if (wait > 0) Wait(scene, wait);
                }
            }
        }
        finally
        {
            loop.Render = previousRender;
        }
        if (options.QuitAtEnd && !scene.QuitRequested) loop.Run(scene.Quit);
        return new RaylibRunResult(frames, scene.Clock.FrameTime, wall.Elapsed.TotalSeconds, closed, shotWritten, FrameTimes.Summary());
    }

    /// <summary>
    /// Waits for the frame's time, polling the devices every millisecond or so: a press and its release that come
    /// between two polls are both seen, and every poll is read before the next one forgets its key presses.
    /// </summary>
    void Wait(Scene scene, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (true)
        {
            double left = (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0) return;
            if (!ReadDevices || left < 0.0015) { Raylib.WaitTime(left); return; }
            Raylib.WaitTime(0.001);
            PollDevices(scene);
        }
    }

    void PollDevices(Scene scene)
    {
        Raylib.PollInputEvents();
        ReadPolled(scene);
    }

    void ReadPolled(Scene scene) => input.Read(scene.Input, Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());

    // Kept out of the frame loop: a lambda there would allocate its closure every frame, not only on a change.
    void ChangeFocus(GameLoop loop, bool focused, bool minimised) => loop.Run(() => focus.Update(loop.Scene, focused, minimised));

    void DrawFrame(Scene scene)
    {
        if (minimised)
        {
            // Nothing to see: no drawing, but the events (the restore among them) are still read, as drawing would.
            Raylib.PollInputEvents();
            return;
        }
        Raylib.BeginDrawing();
        try
        {
            Renderer.Draw(scene, Width, Height);
            DrawOverlay?.Invoke(scene);
            Renderer.DrawScreenParticles(scene);
            if (Options.ShowFps) Raylib.DrawFPS(8, 8);
            if (shotPath != null && !shotTaken && scene.Clock.FrameTime >= shotAt - 1e-9) Capture(shotPath);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Draws <paramref name="scene"/> as it stands, running no frame of it, and writes the picture to
    /// <paramref name="path"/> (tests that look at a moment of a headless run). False when it could not be written.
    /// </summary>
    public bool DrawAndCapture(Scene scene, string path)
    {
        CheckThread();
        ReadSize();
        shotPath = Path.GetFullPath(path);
        shotAt = double.NegativeInfinity;
        shotTaken = false;
        shotWritten = null;
        try { DrawFrame(scene); }
        finally { shotPath = null; }
        return shotWritten != null;
    }

    void Capture(string path)
    {
        shotTaken = true;
        // Read the back buffer before the swap; raylib's own screenshot call drops the directory of its path.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (PngShot.Write(image, path) is { } problem) EngineLog.Error($"vorlane.engine.RaylibWindow : could not write screenshot {path}: {problem}");
            else shotWritten = path;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Room left on the screen for a title bar and a desktop panel.
    const int ScreenMargin = 64;

    void FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (screenW <= ScreenMargin || screenH <= ScreenMargin || w <= 0 || h <= 0) return;
        float scale = MathF.Min((screenW - ScreenMargin) / (float)w, (screenH - ScreenMargin) / (float)h);
        if (scale >= 1f) return;
        int fitW = Math.Max(90, (int)(w * scale)), fitH = Math.Max(160, (int)(h * scale));
        Raylib.SetWindowSize(fitW, fitH);
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)at.X + (screenW - fitW) / 2, (int)at.Y + (screenH - fitH) / 2);
    }

    void ReadSize()
    {
        Width = Math.Max(1, Raylib.GetRenderWidth());
        Height = Math.Max(1, Raylib.GetRenderHeight());
    }

    void CheckThread()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("the window must be used on the thread that opened it");
    }

    static bool SoftwareGl() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" or "TRUE";

    // What a user or the window manager does to the window, for the tests that check the game survives it.
    internal bool HasFocus => Raylib.IsWindowFocused();
    internal void Resize(int width, int height) => Raylib.SetWindowSize(width, height);
    internal void Minimize() => Raylib.MinimizeWindow();
    internal void Restore() => Raylib.RestoreWindow();

    /// <summary>Frees the GPU resources and closes the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        CheckThread();
        disposed = true;
        try { Closing?.Invoke(); }
        finally { Renderer.Dispose(); input.Dispose(); }
        Raylib.CloseWindow();
        open = null;
    }

    /// <summary>
    /// Opens a window, runs an already built scene in it and closes it: the preview entry point of the command
    /// line. The scene's display becomes the window from the first frame on (anything that read the display while
    /// the scene was built saw the old one; use the other overload when that matters).
    /// </summary>
    public static RaylibRunResult RunPreview(Scene scene, GameLoop loop, RaylibPreviewOptions? options = null)
    {
        if (loop.Scene != scene) throw new ArgumentException("the loop runs another scene", nameof(loop));
        return RunPreview(options, _ => loop);
    }

    /// <summary>
    /// Opens a window, lets <paramref name="build"/> create the scene on it (pass the window as the scene's
    /// display; set <see cref="DrawOverlay"/> for the UI) and runs it until closed or a limit; then closes it.
    /// </summary>
    public static RaylibRunResult RunPreview(RaylibPreviewOptions? options, Func<RaylibWindow, GameLoop> build)
    {
        options ??= new RaylibPreviewOptions();
        using var window = new RaylibWindow(options.Window);
        var loop = build(window);
        return window.Run(loop, options.Run);
    }
}
