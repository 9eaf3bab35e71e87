namespace Vorlane.Game.Tests.Robustness;

/// <summary>A test that needs a folder the process cannot write: skipped, not passed, where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (ReadOnlyFolders.Missing is { } why) Skip = why;
    }
}
