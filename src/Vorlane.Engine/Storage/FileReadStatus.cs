namespace vorlane.engine;

/// <summary>What reading a data file found.</summary>
public enum FileReadStatus
{
    /// <summary>The bytes were read.</summary>
    Read,
    /// <summary>No file yet (a first run).</summary>
    Absent,
    /// <summary>The file is there but cannot be used: damaged, too large, a folder, or not readable.</summary>
    Failed,
    /// <summary>The file's folder cannot exist (a file stands in its path): nothing can be read or written there.</summary>
    Unreachable,
}
