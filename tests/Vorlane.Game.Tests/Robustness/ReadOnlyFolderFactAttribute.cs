namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// A test that needs a folder the process cannot write (permissions, or the immutable flag for root). Skipped, not
/// passed, where neither can stop writes (root in a container without CAP_LINUX_IMMUTABLE, Windows).
/// </summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    static readonly Lazy<bool> Possible = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorlane-readonly-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            bool locked = LeaderboardFaultTests.Lock(dir);
            LeaderboardFaultTests.Unlock(dir);
            return locked;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    });

    public ReadOnlyFolderFactAttribute()
    {
        if (!Possible.Value) Skip = "no folder can be made read-only here (neither permissions nor an immutable flag stop writes)";
    }
}
