/*
 * Turns the credentials a request carries into values the server can look up or compare, and
 * refuses malformed ones with a message. It checks form only and holds no state: whether an
 * account or session exists is for the database to say. A Basic header is decoded, split and
 * checked in one pass, while a Bearer token is matched against the exact shape that new tokens are
 * given. The user name rules also apply when an administrator adds or removes an account, so both
 * routes accept the same names.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server;

/// <summary>Reads and checks what requests say about who sends them: Basic credentials, session tokens, installation keys.</summary>
internal static class CloudCredentials
{
    /// <summary>
    /// The trailing space is part of the match, so a bare "Basic" or "Basicx" is not taken for this
    /// scheme.
    /// </summary>
    private const string BasicScheme = "Basic ";
    private const string BearerScheme = "Bearer ";

    /// <summary>Length of a session token: 32 random bytes in unpadded base64url.</summary>
    public const int TokenLength = 43;

    public static bool IsBasic(string value) => value.StartsWith(BasicScheme, StringComparison.OrdinalIgnoreCase);

    public static bool IsBearer(string value) => value.StartsWith(BearerScheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>A new session token and the hash the database keeps of it.</summary>
    public static (string Token, byte[] Hash) NewToken()
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (token, HashOf(token));
    }

    /// <summary>
    /// Equal secrets give equal hashes, with no salt, so a session row can be found by comparing
    /// its stored hash.
    /// </summary>
    public static byte[] HashOf(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>The token of a Bearer header, or null with the reason when it cannot be one of ours.</summary>
    public static string? ParseBearer(string value, out string error)
    {
        error = "";
        // Call only after IsBearer has returned true: the slice throws on a value shorter than the
        // scheme.
        var token = value[BearerScheme.Length..].Trim();
        if (token.Length != TokenLength || !token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            error = "The Bearer token is malformed; log in again for a new one.";
            return null;
        }

        return token;
    }

    /// <summary>Checks an installation key; null when it will do.</summary>
    public static string? CheckInstallationKey(string key)
    {
        if (key.Length < CloudProtocol.MinInstallationKeyLength || key.Length > CloudProtocol.MaxInstallationKeyLength)
        {
            return $"The {CloudProtocol.InstallationHeader} header holds {CloudProtocol.MinInstallationKeyLength} to {CloudProtocol.MaxInstallationKeyLength} characters: a random key the installation drew once.";
        }

        // The range runs from '!' to '~', so spaces are refused too.
        return key.All(c => c is > ' ' and <= '~') ? null : $"The {CloudProtocol.InstallationHeader} header holds printable ASCII characters only.";
    }

    public static bool TryParseBasic(StringValues header, out string user, out string password, out string error)
    {
        user = "";
        password = "";
        error = "";
        // A missing or repeated header becomes null here and is refused.
        var value = header.Count == 1 ? header[0] : null;
        if (value is null || !IsBasic(value))
        {
            error = "The Authorization header must be one 'Basic' credential.";
            return false;
        }

        var encoded = value.AsSpan(BasicScheme.Length).Trim();
        // Four Base64 characters carry three bytes, and the extra 3 covers rounding: "Ym9iOnB3" (8
        // characters) gets 9 bytes and fills 6, "bob:pw". Only the first length bytes are text.
        var bytes = new byte[(encoded.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64Chars(encoded, bytes, out var length))
        {
            error = "The Basic credential is not valid Base64.";
            return false;
        }

        string pair;
        try
        {
            // A lenient decoder would turn different invalid bytes into the same replacement
            // character; this one throws instead.
            pair = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            error = "The Basic credential is not valid UTF-8.";
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }

        // The first colon splits the pair, so "bob:a:b" is user "bob" with password "a:b".
        var colon = pair.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            error = "The Basic credential has no ':' between user name and password.";
            return false;
        }

        var name = pair[..colon];
        var nameError = CheckUserName(name);
        if (nameError is not null)
        {
            error = nameError;
            return false;
        }

        var secret = pair[(colon + 1)..];
        if (Encoding.UTF8.GetByteCount(secret) > CloudProtocol.MaxPasswordBytes)
        {
            error = $"The password is longer than {CloudProtocol.MaxPasswordBytes} bytes.";
            return false;
        }

        // Set only after the last check, so a false result leaves both empty.
        user = name;
        password = secret;
        return true;
    }

    /// <summary>Why <paramref name="name"/> cannot be a user name, or null when it can.</summary>
    public static string? CheckUserName(string name)
    {
        // Must come first, as the tests on name[0] and name[^1] need a non-empty name.
        if (name.Length == 0 || name.Length > CloudProtocol.MaxUserNameLength)
        {
            return $"A user name has 1 to {CloudProtocol.MaxUserNameLength} characters.";
        }

        // "bob" and "bob " would be two accounts that look the same
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return "A user name cannot start or end with a space.";
        }

        if (name.Contains(':', StringComparison.Ordinal))
        {
            return "A user name cannot contain ':'.";
        }

        // Runes keep surrogate pairs whole, and a lone surrogate is enumerated as the replacement
        // character, which the test below refuses.
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (rune == Rune.ReplacementChar
                || category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return "A user name cannot contain control, format or broken characters.";
            }
        }

        return null;
    }

    private static string Base64Url(byte[] bytes)
    {
        // 32 bytes encode to 44 characters ending in one '=', leaving the 43 that ParseBearer
        // requires.
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
