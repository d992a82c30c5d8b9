using System.Security.Cryptography;
using System.Text;

namespace Openfield.Kest.Server;

/// <summary>Compares a presented API key with the configured one in constant time.</summary>
internal sealed class ApiKeyCheck
{
    private readonly byte[] _expectedDigest;

    public ApiKeyCheck(string apiKey)
    {
        _expectedDigest = SHA256.HashData(Encoding.UTF8.GetBytes(apiKey));
    }

    public bool Matches(string? presented)
    {
        if (presented is null)
        {
            return false;
        }

        // comparing digests keeps the length of the key out of the timing, which a plain
        // FixedTimeEquals of unequal lengths would give away
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(presented));
        return CryptographicOperations.FixedTimeEquals(digest, _expectedDigest);
    }
}
