namespace Vorlane.Game.Tests;

/// <summary>A theory that starts an X server of its own: skipped, not passed, where Xvfb is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (PrivateXServer.Missing is { } why) Skip = why;
    }
}
