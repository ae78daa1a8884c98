namespace Managers;

/// <summary>
/// The platform-SDK account while the SDK client is not built: the SDK never starts, so the player has no SDK
/// account (anonymous, no id, no token), there is nothing to wait for, and nothing is written to it. Switching to
/// another SDK account cannot be done and faults.
/// </summary>
public sealed class PlatformAccountNotBuilt : ITwickIdentityManager
{
    public bool IsTarnforgeInitialized => false;

    public bool IsAnonymous => true;

    public string? EmailAddress => null;

    public string LastRefreshToken => string.Empty;

    public Task InitializeTarnforge() => Task.CompletedTask;

    public string GetTwickId() => string.Empty;

    public Task CreateAndBecomeNewTWUser() => Task.CompletedTask;

    public Task LoginWithRefreshToken(string refreshToken) =>
        Task.FromException(new NotSupportedException("The platform SDK is not built yet: no SDK account can be signed in."));

    public void RecordMWIDStat()
    {
    }

    public void RecordAliasStat(string alias)
    {
    }

    public Task<string> GetAlias() => Task.FromResult(IdentityManager.PROFILE_LABEL_ANONYMOUS);
}
