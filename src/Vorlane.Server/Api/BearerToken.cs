using System.Security.Cryptography;
using Microsoft.Extensions.Primitives;

namespace vorlane.server;

/// <summary>
/// A player's secret: 256 random bits as 43 base64url characters. The server keeps only its SHA-256, looks the
/// player up by that hash and compares the stored hash in constant time. The token itself is never stored or logged.
/// </summary>
public static class BearerToken
{
    public const int Length = 43;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token));

    public static bool HashesEqual(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);

    /// <summary>The token of an "Authorization: Bearer ..." header, if it has the shape of one.</summary>
    public static bool TryRead(StringValues header, out string token)
    {
        token = "";
        if (header.Count != 1 || header[0] is not { } value) return false;
        const string scheme = "Bearer ";
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var t = value.AsSpan(scheme.Length).Trim();
        if (t.Length != Length) return false;
        foreach (char ch in t)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        token = t.ToString();
        return true;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
