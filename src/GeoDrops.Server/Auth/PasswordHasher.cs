/*
 * Turns a password into one self-describing text, scheme$iterations$salt$hash, and checks a
 * password against such a text. Hash uses the instance's iteration count; Verify is static because
 * it takes the count, salt and hash length from the stored text.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GeoDrops.Server.Auth;

/// <summary>
/// Salted PBKDF2-HMAC-SHA256 at the iteration count current guidance asks for (600,000). The count is stored with
/// each hash, so raising it later keeps old passwords working; comparison is in constant time.
/// </summary>
internal sealed class PasswordHasher
{
    public const int RecommendedIterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2-sha256";

    private readonly int iterations;

    public PasswordHasher(int iterations = RecommendedIterations)
    {
        this.iterations = iterations;
    }

    public string Hash(string password)
    {
        // A fresh salt each time, so hashing one password twice gives two different texts.
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 has no '$', so splitting at it gives back exactly these four parts.
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string? stored)
    {
        if (stored is null)
        {
            return false;
        }
        string[] parts = stored.Split('$');
        // NumberStyles.None takes digits only, so "+5" or "1,000" is refused; a count below 1
        // would make Pbkdf2 throw.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
        {
            return false;
        }
        byte[] salt = Convert.FromBase64String(parts[2]);
        byte[] expected = Convert.FromBase64String(parts[3]);
        // Deriving as many bytes as were stored keeps older hashes verifiable if HashBytes
        // changes.
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, count, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
