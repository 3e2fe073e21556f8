using System.Security.Cryptography;
using System.Text;

namespace Backend;

/// <summary>A stored password: algorithm and iteration count travel with the hash so either can change later.</summary>
internal sealed record PasswordHash(string Algorithm, int Iterations, byte[] Salt, byte[] Hash);

/// <summary>PBKDF2 with SHA-256 and a per-user random salt.</summary>
internal static class PasswordHasher
{
    public const string Algorithm = "PBKDF2-SHA256";
    public const int Iterations = 210_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Verified against when the account does not exist, so a miss costs as long as a wrong password.
    private static readonly PasswordHash Decoy = Hash("decoy password");

    public static PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Algorithm, Iterations, salt, Derive(password, salt, Iterations));
    }

    /// <summary>True when the password matches; a missing or unusable stored hash checks the decoy instead and is false.</summary>
    public static bool Verify(string password, PasswordHash? stored)
    {
        var usable = stored is not null && stored.Algorithm == Algorithm && stored.Iterations >= 1 && stored.Hash.Length == HashBytes;
        var against = usable ? stored! : Decoy;
        var actual = Derive(password, against.Salt, against.Iterations);
        return CryptographicOperations.FixedTimeEquals(actual, against.Hash) && usable;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
