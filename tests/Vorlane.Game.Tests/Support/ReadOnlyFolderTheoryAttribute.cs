namespace Vorlane.Game.Tests;

/// <summary>A theory that needs a folder the process cannot write: skipped, not passed, where none can be made.</summary>
public sealed class ReadOnlyFolderTheoryAttribute : TheoryAttribute
{
    public ReadOnlyFolderTheoryAttribute()
    {
        if (ReadOnlyFolders.Missing is { } why) Skip = why;
    }
}
