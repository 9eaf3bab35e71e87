using System.Text.Json;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// profile.json in the data folder: the anonymous player the leaderboard server gave this device (id and token),
/// and the player's name. The token is a secret: the file is written atomically and readable by its owner only, and
/// neither the token nor the file's content goes into a log line. The file is untrusted input like the others:
/// capped, checked field by field, set aside when damaged.
/// </summary>
public sealed class PlayerProfile
{
    static readonly string TAG = typeof(PlayerProfile).FullName!;
    public const long MaxFileBytes = 4 * 1024;
    public const int MaxIdLength = 128;
    public const int MaxTokenLength = 512;

    public PlayerProfile(string path) => FilePath = path;

    public string FilePath { get; }
    public string? PlayerId { get; private set; }
    public string? Token { get; private set; }
    public string Name { get; private set; } = "Player";
    /// <summary>A name chosen here that the server has not taken yet.</summary>
    public bool NameUnsent { get; private set; }

    public bool HasIdentity => PlayerId != null && Token != null;

    /// <summary>True after a load that left something out: what was good should be written back.</summary>
    public bool NeedsSave { get; private set; }

    /// <summary>
    /// Reads the file field by field (UTF-8 with or without its mark, or UTF-16): a field that fails its check is
    /// left out with one line and the file copied aside as .bad-N; stale temp copies (they hold the token) are
    /// removed. Nothing here throws.
    /// </summary>
    public void Load()
    {
        NeedsSave = false;
        try
        {
            AtomicFile.RemoveStaleTemps(FilePath);
            var status = StoreFile.Read(FilePath, MaxFileBytes, out var raw, out var problem);
            if (status == FileReadStatus.Absent) return;
            if (status != FileReadStatus.Read)
            {
                LUtil.notice(TAG, "cannot read " + FilePath + ": " + problem + (status == FileReadStatus.Failed ? SetAside() : "") + "; a new player will be registered");
                return;
            }
            var bytes = StoreText.ToUtf8(raw, out _);
            JsonElement root;
            try
            {
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
                root = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                // The parser's message may quote the file (the token): it is not logged.
                LUtil.notice(TAG, "cannot read " + FilePath + ": it is not a whole JSON object" + SetAside() + "; a new player will be registered");
                return;
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                LUtil.notice(TAG, "cannot read " + FilePath + ": the top level is not an object" + SetAside() + "; a new player will be registered");
                return;
            }
            var bad = new List<string>();
            string? id = JsonField.Text(root, "playerId"), token = JsonField.Text(root, "token"), name = JsonField.Text(root, "name");
            if (name != null && LocalLeaderboard.IsValidName(name)) Name = name;
            else if (JsonField.Has(root, "name")) bad.Add("name");
            if (JsonField.Bool(root, "nameUnsent") is { } unsent) NameUnsent = unsent;
            else if (JsonField.Has(root, "nameUnsent")) bad.Add("nameUnsent");
            if (IsValidId(id) && IsValidToken(token))
            {
                PlayerId = id;
                Token = token;
            }
            else if (JsonField.Has(root, "playerId") || JsonField.Has(root, "token")) bad.Add("the player (id and token)");
            if (bad.Count == 0) return;
            NeedsSave = true;
            var copy = StoreFile.CopyAside(FilePath, out var where) ? "; the file was kept as " + where : "; it could not be copied aside (" + where + ")";
            LUtil.notice(TAG, "left out " + string.Join(", ", bad) + " of " + FilePath + copy
                + (HasIdentity ? "" : "; a new player will be registered"));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            PlayerId = Token = null;
            LUtil.notice(TAG, "cannot read " + FilePath + ": " + ex.GetType().Name + "; a new player will be registered");
        }
    }

    public static bool IsValidId(string? id) => id != null && id.Length is > 0 and <= MaxIdLength && IsUrlSafe(id);

    public static bool IsValidToken(string? token)
    {
        if (token == null || token.Length is 0 or > MaxTokenLength) return false;
        foreach (char c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '+' or '/' or '=' or '.' or '~')) return false;
        return true;
    }

    /// <summary>Letters, digits, '-' and '_': safe as one segment of a URL path.</summary>
    public static bool IsUrlSafe(string s)
    {
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    public void SetIdentity(string playerId, string token)
    {
        PlayerId = playerId;
        Token = token;
    }

    /// <summary>The server no longer knows the token: the next sign-in registers a new player.</summary>
    public void ForgetIdentity()
    {
        PlayerId = null;
        Token = null;
    }

    public void SetName(string name, bool unsent)
    {
        Name = name;
        NameUnsent = unsent;
    }

    /// <summary>The file's bytes, made on the main thread; <see cref="Write"/> may run anywhere.</summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            if (PlayerId != null) w.WriteString("playerId", PlayerId);
            if (Token != null) w.WriteString("token", Token);
            w.WriteString("name", Name);
            if (NameUnsent) w.WriteBoolean("nameUnsent", true);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bytes atomically, owner-only; false (and one error line) when the folder refuses.</summary>
    public static bool Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes, ownerOnly: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            LUtil.notice(TAG, "cannot save " + path + ": " + ex.Message + "; the player is kept for this run only");
            return false;
        }
    }

    string SetAside() =>
        StoreFile.SetAside(FilePath, out var where) ? "; the file was kept as " + where : "; it could not be set aside (" + where + ")";
}
