namespace Vorlane.Game.Tests;

/// <summary>A test that starts an X server of its own: skipped, not passed, where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (PrivateXServer.Missing is { } why) Skip = why;
    }
}
