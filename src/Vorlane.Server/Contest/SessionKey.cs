using System.Security.Cryptography;
using System.Text;

namespace vorlane.server;

/// <summary>
/// The key that signs sessions and derives daily seeds: the session-key setting (or VORLANE_SESSION_KEY), else a
/// random key kept in the data folder (owner-only), made once. Instances that share a store must share the key.
/// The key is never logged and never answered.
/// </summary>
public sealed class SessionKey
{
    public const int MinLength = 16;

    SessionKey(byte[] bytes) => Bytes = bytes;

    internal byte[] Bytes { get; }

    public override string ToString() => "(session key)";

    public static SessionKey From(ServerOptions o)
    {
        var text = o.SessionKey ?? Environment.GetEnvironmentVariable("VORLANE_SESSION_KEY");
        if (!string.IsNullOrEmpty(text))
        {
            if (text.Length < MinLength) throw new ArgumentException($"the session key must be at least {MinLength} characters");
            return new SessionKey(Encoding.UTF8.GetBytes(text));
        }
        Directory.CreateDirectory(o.DataDir);
        var path = Path.Combine(o.DataDir, "session.key");
        if (File.Exists(path))
        {
            var kept = File.ReadAllBytes(path);
            if (kept.Length >= 32) return new SessionKey(kept);
            throw new ArgumentException($"{path} holds no usable session key (shorter than 32 bytes); remove it to make a new one");
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(fresh);
            f.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(tmp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance on this folder made it first: both use that one.
            File.Delete(tmp);
            return From(o);
        }
        return new SessionKey(fresh);
    }
}
