using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Terralume.Analytics.Server;

/// <summary>
/// The dashboard password as a slow, salted hash: "pbkdf2-sha256$iterations$salt$digest" (base64). Only this form is
/// kept; checking a guess costs the same PBKDF2 work as making the hash, which is what makes guessing slow.
/// </summary>
public static class PasswordHash
{
    const string Scheme = "pbkdf2-sha256";
    public const int DefaultIterations = 600_000;
    const int SaltBytes = 16, DigestBytes = 32;

    public static string Create(string password, int iterations = DefaultIterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var digest = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, DigestBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(digest));
    }

    public static bool IsWellFormed(string hash) => TryRead(hash, out _, out _, out _);

    /// <summary>True when <paramref name="password"/> is the one hashed; compared in constant time.</summary>
    public static bool Verify(string password, string hash)
    {
        if (!TryRead(hash, out int iterations, out var salt, out var expected)) return false;
        var digest = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(digest, expected);
    }

    static bool TryRead(string hash, out int iterations, out byte[] salt, out byte[] digest)
    {
        iterations = 0;
        salt = digest = [];
        var parts = hash.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 10_000) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            digest = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length >= 8 && digest.Length >= 16;
    }
}
