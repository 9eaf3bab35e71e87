using vorlane.engine;

namespace Vorlane.Engine.Tests.Window;

/// <summary>A test that needs an X display (CI runs it under Xvfb); skipped where none can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    static readonly string? Missing = DisplayProbe.Available() ? null : DisplayProbe.Reason;

    public WindowFactAttribute()
    {
        if (Missing != null) Skip = $"needs a display: {Missing}";
    }
}
