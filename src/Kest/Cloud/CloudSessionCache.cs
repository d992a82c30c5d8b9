using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Openfield.Kest.Cloud;

/// <summary>
/// Session tokens of the cloud store, keyed by the store's address and the user name, shared by
/// every <see cref="CloudWireClient"/> handed this cache. The game keeps one per runtime, so the
/// clients its cloud actions make on each entry log in once between them. Passwords are not kept:
/// a token is reused only for the password it was got with, recognised by a keyed digest.
/// Safe to use from several threads at once.
/// </summary>
public sealed class CloudSessionCache : IDisposable
{
    // a token is renewed this long before the server would end it, so a request never races the end
    private const long RenewMarginMs = 30_000;

    private readonly ConcurrentDictionary<(string Store, string User), Entry> _entries = new();
    private readonly byte[] _digestKey = RandomNumberGenerator.GetBytes(32);

    /// <summary>The cache of everything that runs outside any runtime (tools, and tests that drive a client alone).</summary>
    public static CloudSessionCache Unhosted { get; } = new();

    /// <summary>How many sessions are held or being opened.</summary>
    public int Count => _entries.Count;

    /// <summary>Forgets every token; the server ends them by their time.</summary>
    public void Dispose()
    {
        _entries.Clear();
    }

    /// <summary>
    /// A valid session for the user: the one held for this password, or a new one from
    /// <paramref name="logIn"/>. Callers asking at once for the same user and password share one login.
    /// A failed login is handed back and not kept.
    /// </summary>
    internal async Task<SessionGrant> GetAsync(string store, string user, string password, Func<Task<SessionGrant>> logIn, CancellationToken cancellationToken)
    {
        var key = (store, user);
        var digest = Digest(password);
        while (true)
        {
            if (_entries.TryGetValue(key, out var held))
            {
                if (!CryptographicOperations.FixedTimeEquals(held.Digest, digest))
                {
                    // another password than the held session's: only a login that succeeds replaces it
                    var other = await logIn().WaitAsync(cancellationToken).ConfigureAwait(false);
                    if (other.Token is not null)
                    {
                        _entries[key] = new Entry(digest, Task.FromResult(other));
                    }

                    return other;
                }

                var grant = await held.Login.WaitAsync(cancellationToken).ConfigureAwait(false);
                if (grant.Token is not null && !grant.IsDue)
                {
                    return grant;
                }

                _entries.TryRemove(KeyValuePair.Create(key, held));
                if (grant.Token is null)
                {
                    // that shared login failed; the next call tries again
                    return grant;
                }

                continue;
            }

            var pending = new TaskCompletionSource<SessionGrant>(TaskCreationOptions.RunContinuationsAsynchronously);
            var entry = new Entry(digest, pending.Task);
            if (!_entries.TryAdd(key, entry))
            {
                continue;
            }

            // the login runs on even if this caller stops waiting: others may wait on it too
            _ = CompleteAsync(key, entry, pending, logIn);
            return await pending.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>The token held for the user, if any, whatever its password; for a logout.</summary>
    internal string? TokenOf(string store, string user)
    {
        return _entries.TryGetValue((store, user), out var held) && held.Login.IsCompletedSuccessfully
#pragma warning disable RS0030 // completed successfully: checked first
            ? held.Login.Result.Token
#pragma warning restore RS0030
            : null;
    }

    /// <summary>Drops the user's session if it still holds <paramref name="token"/> (the server ended it).</summary>
    internal void Forget(string store, string user, string token)
    {
        var key = (store, user);
#pragma warning disable RS0030 // completed successfully: checked first
        if (_entries.TryGetValue(key, out var held) && held.Login.IsCompletedSuccessfully && held.Login.Result.Token == token)
#pragma warning restore RS0030
        {
            _entries.TryRemove(KeyValuePair.Create(key, held));
        }
    }

    private async Task CompleteAsync((string Store, string User) key, Entry entry, TaskCompletionSource<SessionGrant> pending, Func<Task<SessionGrant>> logIn)
    {
        try
        {
            var made = await logIn().ConfigureAwait(false);
            if (made.Token is null)
            {
                _entries.TryRemove(KeyValuePair.Create(key, entry));
            }

            pending.SetResult(made);
        }
        catch (Exception e)
        {
            _entries.TryRemove(KeyValuePair.Create(key, entry));
            pending.SetException(e);
        }
    }

    private byte[] Digest(string password)
    {
        var bytes = Encoding.UTF8.GetBytes(password);
        try
        {
            return HMACSHA256.HashData(_digestKey, bytes);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    /// <summary>One user's session: compared by reference, so a removal takes only the entry it saw.</summary>
    private sealed class Entry(byte[] digest, Task<SessionGrant> login)
    {
        public byte[] Digest { get; } = digest;

        public Task<SessionGrant> Login { get; } = login;
    }

    /// <summary>A login's outcome: a token valid until <see cref="DueAtMs"/> (the process's tick clock), or the refusal.</summary>
    internal sealed record SessionGrant(string? Token, long DueAtMs, CloudFileResult? Refusal)
    {
        public bool IsDue => Environment.TickCount64 >= DueAtMs;

        public static SessionGrant Granted(string token, long expiresInSeconds)
        {
            var lifetime = Math.Max(0, (expiresInSeconds * 1000) - RenewMarginMs);
            return new SessionGrant(token, Environment.TickCount64 + lifetime, null);
        }

        public static SessionGrant Refused(CloudFileResult refusal) => new(null, 0, refusal);
    }
}
