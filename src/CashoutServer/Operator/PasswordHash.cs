using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace CashoutServer.Operator;

/// <summary>
/// Salted, slow password hashes: PBKDF2 with SHA-256, stored as "pbkdf2-sha256$ITERATIONS$SALT$HASH"
/// (salt and hash in base64), so the work factor can rise later without breaking stored hashes.
/// </summary>
public static class PasswordHash
{
    public const int Iterations = 600_000;
    public const int MinPasswordLength = 12;
    private const string Scheme = "pbkdf2-sha256";

    public static string? Problem(string password) =>
        password.Length < MinPasswordLength ? $"the password must have at least {MinPasswordLength} characters" : null;

    public static string Hash(string password, int iterations = Iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when <paramref name="password"/> gives <paramref name="stored"/>; compared in constant time.</summary>
    public static bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1)
        {
            return false;
        }
        byte[] salt = Convert.FromBase64String(parts[2]);
        byte[] expected = Convert.FromBase64String(parts[3]);
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>A hash of the same cost to check against when the name is unknown, so timing does not tell which names exist.</summary>
    public static readonly Lazy<string> Decoy = new(() => Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));
}
