namespace Vorlane.Game.Tests.Window;

/// <summary>A <see cref="DisplayFactAttribute"/> with cases: skipped only where no display can exist.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (run under xvfb-run -a with LIBGL_ALWAYS_SOFTWARE=1)";
    }
}
