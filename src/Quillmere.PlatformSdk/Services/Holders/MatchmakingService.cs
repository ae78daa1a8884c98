namespace Core.Platform.SDK.Matchmaking;

/// <summary>The matchmaking calls; this app makes none, so it only holds the requester.</summary>
public sealed class MatchmakingService(IPlatformRequester requester)
{
    public IPlatformRequester Requester { get; } = requester ?? throw new ArgumentNullException(nameof(requester));
}
