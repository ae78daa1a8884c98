using System.Globalization;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.PubSub;

/// <summary>The channel names of one player: what the subscriber details hand out and what the backend publishes on.</summary>
public static class PlayerChannels
{
    /// <summary>Notifications for every player of the game.</summary>
    public const string GameNotification = "game.notifications";

    /// <summary>The player's own channel: refresh notifications of the player's data ("inventory.refresh", ...).</summary>
    public static string Player(long playerId) => PlatformChannels.Player(playerId);

    public static string PlayerForRealm(long playerId) => Player(playerId) + ".realm";

    public static string CustomPrefix(long playerId) => "custom." + Id(playerId) + ".";

    /// <summary>Every channel a connection of this player may subscribe to.</summary>
    public static IReadOnlyList<string> AllowedFor(long playerId) =>
        [PlayerForRealm(playerId), Player(playerId), GameNotification];

    private static string Id(long playerId) => playerId.ToString(CultureInfo.InvariantCulture);
}
