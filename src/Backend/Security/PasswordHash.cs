using System.Security.Cryptography;
using System.Text;

namespace Flipside.Backend.Security;

/// <summary>A salted PBKDF2 (SHA-256) password hash, with the iteration count it was made with.</summary>
/// <param name="Hash">Base64 of the derived key.</param>
/// <param name="Salt">Base64 of the random salt.</param>
/// <param name="Iterations">PBKDF2 iterations used.</param>
internal sealed record PasswordHash(string Hash, string Salt, int Iterations)
{
    private const int SaltBytes = 16;
    private const int KeyBytes = 32;

    /// <summary>Hashes <paramref name="password"/> with a fresh salt.</summary>
    public static PasswordHash Create(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Convert.ToBase64String(Derive(password, salt, iterations)), Convert.ToBase64String(salt), iterations);
    }

    /// <summary>True when <paramref name="password"/> gives this hash; compares in constant time.</summary>
    public bool Matches(string password)
    {
        var expected = Convert.FromBase64String(Hash);
        var actual = Derive(password, Convert.FromBase64String(Salt), Iterations);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Math.Max(1, iterations), HashAlgorithmName.SHA256, KeyBytes);
}
