using vorlane.engine;

namespace Vorlane.Engine.Tests.Window;

/// <summary>A theory that needs an X display; skipped where none can be reached.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    static readonly string? Missing = DisplayProbe.Available() ? null : DisplayProbe.Reason;

    public WindowTheoryAttribute()
    {
        if (Missing != null) Skip = $"needs a display: {Missing}";
    }
}
