using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace vorlane.server;

/// <summary>
/// Sessions the server issues, signed so that no store is needed to recognise them: a token is
/// "v1.ID.SEED.ISSUED-MS.BOARD.SIGNATURE" (BOARD is "-" for an ordinary session, or a daily board), the signature an
/// HMAC-SHA256 of the rest under the server's key. The daily seed is derived from the same key and the UTC date, so
/// every instance that shares the key gives everyone the same seed on the same day.
/// </summary>
public sealed class SessionTokens(SessionKey key)
{
    public const string DailyPrefix = "daily-";

    public IssuedSession Issue(string? board, int seed, long issuedMs)
    {
        var id = Guid.NewGuid().ToString("D");
        string body = string.Join('.', "v1", id, seed.ToString(CultureInfo.InvariantCulture), issuedMs.ToString(CultureInfo.InvariantCulture), board ?? "-");
        return new IssuedSession(id, seed, board, issuedMs, body + "." + Sign(body));
    }

    /// <summary>The session a token names, or null when this server did not sign it.</summary>
    public IssuedSession? Read(string? token)
    {
        if (token is not { Length: > 0 and <= 512 }) return null;
        int cut = token.LastIndexOf('.');
        if (cut <= 0) return null;
        string body = token[..cut];
        byte[] given;
        try { given = Convert.FromBase64String(Base64Std(token[(cut + 1)..])); }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(given, Mac(body))) return null;
        var p = body.Split('.');
        if (p.Length != 5 || p[0] != "v1" || !Guid.TryParse(p[1], out _)
            || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int seed)
            || !long.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out long issued)) return null;
        return new IssuedSession(p[1], seed, p[4] == "-" ? null : p[4], issued, token);
    }

    /// <summary>The board of a UTC day's daily run.</summary>
    public static string DailyBoard(DateOnly day) => DailyPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The seed of a UTC day's daily run: from the key and the date, the same on every instance.</summary>
    public int DailySeed(DateOnly day)
    {
        var mac = Mac("daily." + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        return BitConverter.ToInt32(mac, 0) & 0x7FFFFFFF;
    }

    string Sign(string body) => Convert.ToBase64String(Mac(body)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    byte[] Mac(string text) => HMACSHA256.HashData(key.Bytes, Encoding.UTF8.GetBytes(text));

    static string Base64Std(string url)
    {
        var s = url.Replace('-', '+').Replace('_', '/');
        return s + new string('=', (4 - s.Length % 4) % 4);
    }
}
