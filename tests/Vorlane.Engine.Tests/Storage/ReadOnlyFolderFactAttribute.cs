namespace Vorlane.Engine.Tests.Storage;

/// <summary>
/// A test that needs a folder the process cannot write (permissions, or the immutable flag for root). Skipped, not
/// passed, where neither can stop writes (root in a container without CAP_LINUX_IMMUTABLE, Windows).
/// </summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    static readonly Lazy<bool> Possible = new(() =>
    {
        using var probe = new StorageDir();
        return probe.MakeReadOnly();
    });

    public ReadOnlyFolderFactAttribute()
    {
        if (!Possible.Value) Skip = "no folder can be made read-only here (neither permissions nor an immutable flag stop writes)";
    }
}
