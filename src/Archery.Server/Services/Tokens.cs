using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Archery.Server.Services;

/// <summary>
/// Players' tokens: 256 random bits in base64url, shown once. The store keeps only their SHA-256
/// (a secret this long needs no slow hash), and hashes are compared in constant time.
/// </summary>
public static class Tokens
{
    public const int Length = 43;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>The token of an "Authorization: Bearer …" header, or null when the header holds none of the right shape.</summary>
    public static string? FromHeader(string? header)
    {
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var t = header.AsSpan(7).Trim();
        if (t.Length != Length) return null;
        foreach (char c in t)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        return t.ToString();
    }

    /// <summary>The text after "Bearer " of an Authorization header (any shape), or null.</summary>
    public static string? BearerOf(string? header) =>
        header != null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;

    /// <summary>Whether <paramref name="given"/> is the <paramref name="expected"/> secret, taking the same time however much of it matches.</summary>
    public static bool SameSecret(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
