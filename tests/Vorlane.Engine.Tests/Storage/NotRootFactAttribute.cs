namespace Vorlane.Engine.Tests.Storage;

/// <summary>A test of file permissions that root ignores: skipped, not passed, as root and on Windows.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (OperatingSystem.IsWindows() || StorageDir.IsRoot) Skip = "root (or Windows) reads a file whatever its permissions say";
    }
}
