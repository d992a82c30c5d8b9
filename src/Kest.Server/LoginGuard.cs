namespace Openfield.Kest.Server;

/// <summary>
/// Every password check of the store. Failed logins are counted in the database per user name and
/// per client address, so every server process sees the same counts; past either limit a login is
/// refused before any hashing. One name is checked at a time and one address at most
/// <see cref="ChecksPerAddress"/> at a time, so a burst of wrong passwords spends one or two cores
/// and leaves the others to the other players.
/// </summary>
internal sealed class LoginGuard
{
    private const int ChecksPerAddress = 2;

    private readonly CloudServerOptions _options;
    private readonly CloudDatabase _database;
    private readonly PasswordHasher _hasher;
    private readonly KeyedGate _names = new(1);
    private readonly KeyedGate _addresses = new(ChecksPerAddress);

    public LoginGuard(CloudServerOptions options, CloudDatabase database, PasswordHasher hasher)
    {
        _options = options;
        _database = database;
        _hasher = hasher;
    }

    private long WindowMs => _options.LoginFailureWindowSeconds * 1000L;

    /// <summary>
    /// Checks the password of <paramref name="user"/>; with <paramref name="mayCreate"/> an unknown
    /// name becomes an account with this password. An unknown name (not created) and a wrong password
    /// take the same steps and count the same.
    /// </summary>
    public async Task<LoginResult> CheckAsync(string user, string password, string address, bool mayCreate, CancellationToken cancellationToken)
    {
        using var nameTurn = await _names.EnterAsync(user, cancellationToken).ConfigureAwait(false);
        using var addressTurn = await _addresses.EnterAsync(address, cancellationToken).ConfigureAwait(false);
        var now = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        string[] keys = [NameKey(user), AddressKey(address)];
        var wait = SecondsUntilAllowed(keys, now);
        if (wait > 0)
        {
            return LoginResult.TooMany(wait);
        }

        var stored = _database.FindUser(user);
        if (stored is null && mayCreate)
        {
            var created = _database.TryCreateUser(user, _hasher.Hash(password));
            if (created is not null)
            {
                return LoginResult.Ok(created.Value);
            }

            // another request created the account in the meantime: check against its password
            stored = _database.FindUser(user) ?? throw new InvalidOperationException("An account vanished while it was being created.");
        }

        var matches = PasswordHasher.Verify(password, stored?.Password ?? _hasher.Decoy);
        if (stored is null || !matches)
        {
            _database.RecordFailure(keys, now, WindowMs);
            return LoginResult.Refused;
        }

        if (_hasher.IsOutdated(stored.Password))
        {
            _database.ReplacePassword(stored.Id, stored.Password, _hasher.Hash(password));
        }

        return LoginResult.Ok(stored.Id);
    }

    /// <summary>Creates an account on request, hashing in the address's turn like a login; null when the name is taken.</summary>
    public async Task<long?> CreateAsync(string user, string password, string address, CancellationToken cancellationToken)
    {
        using var addressTurn = await _addresses.EnterAsync(address, cancellationToken).ConfigureAwait(false);
        return _database.TryCreateUser(user, _hasher.Hash(password));
    }

    private static string NameKey(string user) => "user:" + user;

    private static string AddressKey(string address) => "address:" + address;

    // 0 while both keys are within their limits, else the seconds until the later window ends
    private long SecondsUntilAllowed(string[] keys, long now)
    {
        var counts = _database.FailuresOf(keys, now - WindowMs);
        long waitMs = 0;
        foreach (var (key, limit) in new[] { (keys[0], _options.LoginFailuresPerUser), (keys[1], _options.LoginFailuresPerAddress) })
        {
            if (counts.TryGetValue(key, out var count) && count.Failures >= limit)
            {
                waitMs = Math.Max(waitMs, count.WindowStart + WindowMs - now);
            }
        }

        return waitMs <= 0 ? 0 : Math.Max(1, (waitMs + 999) / 1000);
    }
}
