using Managers;

namespace Quillmere.Tests.Support;

/// <summary>
/// A platform-SDK account for app tests that are not about it: the SDK never starts, so the player has no SDK
/// account (anonymous, no id, no token), there is nothing to wait for, and nothing is written to it. Switching to
/// another SDK account cannot be done and faults.
/// </summary>
public sealed class NoPlatformAccount : ITwickIdentityManager
{
    public bool IsTarnforgeInitialized => false;

    public bool IsAnonymous => true;

    public string? EmailAddress => null;

    public string LastRefreshToken => string.Empty;

    public Task InitializeTarnforge() => Task.CompletedTask;

    public string GetTwickId() => string.Empty;

    public Task CreateAndBecomeNewTWUser() => Task.CompletedTask;

    public Task LoginWithRefreshToken(string refreshToken) =>
        Task.FromException(new NotSupportedException("The platform SDK is not started in this test: no SDK account can be signed in."));

    public void RecordMWIDStat()
    {
    }

    public void RecordAliasStat(string alias)
    {
    }

    public Task<string> GetAlias() => Task.FromResult(IdentityManager.PROFILE_LABEL_ANONYMOUS);
}
