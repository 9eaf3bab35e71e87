namespace vorlane.engine;

/// <summary>How the game window opens.</summary>
public sealed record RaylibWindowOptions
{
    /// <summary>Window width in screen pixels.</summary>
    public int Width { get; init; } = 540;
    /// <summary>Window height in screen pixels.</summary>
    public int Height { get; init; } = 960;
    /// <summary>
    /// Shrinks the window, keeping its shape, when it does not fit on the screen it opens on (a tall window on a
    /// laptop's screen would hide the bottom of every view, where the main buttons are).
    /// </summary>
    public bool FitToScreen { get; init; }
    /// <summary>Text in the window's title bar.</summary>
    public string Title { get; init; } = "Vorlane";
    /// <summary>The player may resize the window; the drawable size is re-read every frame.</summary>
    public bool Resizable { get; init; } = true;
    /// <summary>Ask the driver to wait for the display's refresh when swapping.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second the loop holds itself to (0: as fast as it can).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>4× multisampling; null chooses: on, except under software GL (LIBGL_ALWAYS_SOFTWARE) where it costs too much.</summary>
    public bool? Msaa { get; init; }
    /// <summary>Draw raylib's frame-rate counter in the top-left corner.</summary>
    public bool ShowFps { get; init; }
}
