namespace Vorlane.Game.Tests.Window;

/// <summary>
/// A test that opens a real window. Skipped only where no display can exist (neither DISPLAY nor WAYLAND_DISPLAY
/// is set); where one is named but cannot be reached, the test runs and fails. CI runs it under xvfb-run.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (run under xvfb-run -a with LIBGL_ALWAYS_SOFTWARE=1)";
    }
}
