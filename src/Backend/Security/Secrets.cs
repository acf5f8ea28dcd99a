using System.Security.Cryptography;
using System.Text;

namespace Flipside.Backend.Security;

/// <summary>Bearer secrets (access tokens, session tickets) and ids.</summary>
internal static class Secrets
{
    /// <summary>A new secret of 256 random bits, URL-safe base64.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The only form in which a secret is stored: lower-case hex SHA-256.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A social user id: 15 decimal digits that do not start with 0.</summary>
    public static string NewUserId() =>
        (100_000_000_000_000L + RandomNumberGenerator.GetInt32(0, 900_000) * 1_000_000_000L + RandomNumberGenerator.GetInt32(0, 1_000_000_000))
            .ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A player id: 16 upper-case hex digits.</summary>
    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>A short random id for records such as feed posts.</summary>
    public static string NewShortId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
