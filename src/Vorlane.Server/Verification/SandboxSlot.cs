namespace vorlane.server;

/// <summary>
/// One running child's own account: a user id no other child holds at the same time, on this machine (a lock file
/// per id, so other server instances skip it too). Disposing it frees the id.
/// </summary>
public sealed class SandboxSlot(int uid, FileStream? lockFile) : IDisposable
{
    /// <summary>The child's user and group id, or -1 where children run as the server's user.</summary>
    public int Uid { get; } = uid;

    public void Dispose() => lockFile?.Dispose();
}
