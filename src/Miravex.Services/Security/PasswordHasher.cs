/*
 * Turns passwords into salted PBKDF2 hashes and checks a password by deriving the hash again from
 * the stored salt and iteration count, while one-time codes get a keyed HMAC instead of a salt.
 */
using System.Security.Cryptography;

namespace Miravex.Services.Security;

/// <summary>PBKDF2-SHA256 with a random salt per password; only the hash, salt and iteration count are stored.</summary>
internal static class PasswordHasher
{
    private const int SaltBytes = 16;
    /// <summary>
    /// 32 bytes is one SHA-256 output block; asking for more would repeat all the iterations for
    /// each extra block.
    /// </summary>
    private const int HashBytes = 32;

    public sealed class Hashed
    {
        public string Hash = "";
        public string Salt = "";
        public int Iterations;
    }

    public static Hashed Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return new Hashed { Hash = Convert.ToBase64String(hash), Salt = Convert.ToBase64String(salt), Iterations = iterations };
    }

    public static bool Verify(string? password, string? hash, string? salt, int iterations)
    {
        if (password == null || string.IsNullOrEmpty(hash) || string.IsNullOrEmpty(salt) || iterations <= 0) return false;
        byte[] expected, saltBytes;
        try
        {
            expected = Convert.FromBase64String(hash);
            saltBytes = Convert.FromBase64String(salt);
        }
        catch (FormatException) { return false; }
        // The length comes from the stored hash and the cost from the stored count, so hashes made
        // with an earlier iteration count still verify.
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, saltBytes, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Hash for one-time codes: short-lived, so a plain keyed hash is enough.</summary>
    public static string HashCode(string code, byte[] key)
        => Convert.ToHexString(HMACSHA256.HashData(key, System.Text.Encoding.UTF8.GetBytes(code ?? "")));
}
