using System.Globalization;

namespace Quillmere.LocalServices.Platform;

/// <summary>Names of the publish/subscribe channels the backend writes to.</summary>
public static class PlatformChannels
{
    /// <summary>The channel of one player; the subscriber details hand it out as the player channel.</summary>
    public static string Player(long gamerTag) => "player." + gamerTag.ToString(CultureInfo.InvariantCulture);
}
