namespace Openfield.Kest.Server;

/// <summary>The outcome of a password check: the account, a refusal, or too many failures (retry after so many seconds).</summary>
internal readonly record struct LoginResult(long UserId, bool Succeeded, long RetryAfterSeconds)
{
    public static LoginResult Refused => new(0, false, 0);

    public bool IsLimited => RetryAfterSeconds > 0;

    public static LoginResult Ok(long userId) => new(userId, true, 0);

    public static LoginResult TooMany(long retryAfterSeconds) => new(0, false, retryAfterSeconds);
}
