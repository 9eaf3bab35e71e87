namespace vorlane.engine;

/// <summary>What a path names on the file system.</summary>
public enum FileKind
{
    Absent,
    Regular,
    Directory,
    /// <summary>A character device (/dev/null, a terminal): written through, never replaced.</summary>
    CharDevice,
    BlockDevice,
    Fifo,
    Socket,
    SymbolicLink,
    /// <summary>There, but of a kind that could not be told (the path cannot be examined).</summary>
    Unknown,
}
