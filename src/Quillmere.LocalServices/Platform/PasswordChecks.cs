namespace Quillmere.LocalServices.Platform;

/// <summary>The outcome of checking a password against an account.</summary>
internal abstract record PasswordCheck
{
    public sealed record Right : PasswordCheck;

    public sealed record Wrong : PasswordCheck;

    /// <summary>Too many wrong passwords lately: not checked at all.</summary>
    public sealed record Locked(TimeSpan RetryAfter) : PasswordCheck;
}

/// <summary>Password checks against the sign-in lock, hashed on the bounded pool.</summary>
internal sealed class PasswordChecks(PasswordHashPool pool, SignInThrottle throttle)
{
    public PasswordHashPool Pool { get; } = pool;

    /// <summary>
    /// Checks a password for the account under its address key; a missing stored hash (no such account) is
    /// checked against the dummy and is wrong. A check that does not finish (the client went away) counts as wrong.
    /// </summary>
    public async Task<PasswordCheck> CheckAsync(string accountKey, string password, string? storedHash, CancellationToken cancellationToken)
    {
        if (throttle.TryBegin(accountKey) is { } retryAfter)
        {
            return new PasswordCheck.Locked(retryAfter);
        }

        var right = false;
        try
        {
            right = await Pool.VerifyAsync(password, string.IsNullOrEmpty(storedHash) ? null : storedHash, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            throttle.End(accountKey, right);
        }

        return right ? new PasswordCheck.Right() : new PasswordCheck.Wrong();
    }
}
