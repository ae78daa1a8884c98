namespace Core.Platform.SDK.GameRelay;

/// <summary>The game relay's calls; this app makes none, so it only holds the requester. Its result notification is named here.</summary>
public sealed class GameRelayService(IPlatformRequester requester)
{
    public const string GameResultsNotification = "gamerelay.game_results";

    public IPlatformRequester Requester { get; } = requester ?? throw new ArgumentNullException(nameof(requester));
}
