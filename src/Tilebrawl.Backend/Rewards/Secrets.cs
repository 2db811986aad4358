using System.Security.Cryptography;
using System.Text;

namespace Tilebrawl.Backend.Rewards;

internal static class Secrets
{
    /// <summary>An unguessable token, URL-safe base64 of <paramref name="bytes"/> random bytes.</summary>
    public static string NewToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>Upper-case hex id, e.g. a PlayFabId of 16 characters for 8 bytes.</summary>
    public static string NewHexId(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>What the database keeps instead of a token: a leaked table gives no usable ticket.</summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The PKCE S256 challenge of a code verifier.</summary>
    public static string S256(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>Tokens this service hands out: URL-safe base64 only, bounded length.</summary>
    public static bool LooksLikeToken(string? value) =>
        value is { Length: >= 16 and <= 128 } && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
