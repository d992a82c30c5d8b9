using System.Security.Cryptography;
using System.Text;

namespace Openfield.Kest.Server;

/// <summary>PBKDF2-SHA256 with a random salt per password.</summary>
internal sealed class PasswordHasher
{
    public const string Algorithm = "PBKDF2-SHA256";

    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly int _iterations;
    private readonly PasswordHash _decoy;

    public PasswordHasher(int iterations)
    {
        _iterations = iterations;
        _decoy = new PasswordHash(Algorithm, iterations, RandomNumberGenerator.GetBytes(SaltBytes), RandomNumberGenerator.GetBytes(HashBytes));
    }

    public PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Algorithm, _iterations, salt, Derive(password, salt, _iterations, HashBytes));
    }

    /// <summary>True when <paramref name="password"/> matches; false for a wrong password or an algorithm this server does not know.</summary>
    public static bool Verify(string password, PasswordHash stored)
    {
        if (stored.Algorithm != Algorithm || stored.Iterations < 1 || stored.Hash.Length == 0)
        {
            return false;
        }

        var candidate = Derive(password, stored.Salt, stored.Iterations, stored.Hash.Length);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.Hash);
    }

    /// <summary>
    /// A hash no password matches, made with the current settings: an unknown user is checked
    /// against it, so it cannot be told from a wrong password by the clock.
    /// </summary>
    public PasswordHash Decoy => _decoy;

    /// <summary>True when the stored hash was made with other settings than the current ones.</summary>
    public bool IsOutdated(PasswordHash stored)
    {
        return stored.Algorithm != Algorithm || stored.Iterations != _iterations || stored.Salt.Length != SaltBytes || stored.Hash.Length != HashBytes;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations, int length)
    {
        var bytes = Encoding.UTF8.GetBytes(password);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(bytes, salt, iterations, HashAlgorithmName.SHA256, length);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }
}
