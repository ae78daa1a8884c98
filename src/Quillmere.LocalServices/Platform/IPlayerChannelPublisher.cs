namespace Quillmere.LocalServices.Platform;

/// <summary>
/// Carries a backend notification to the subscribers of one player channel. The platform endpoints call it after a
/// write that clients must hear about (an inventory change publishes "inventory.refresh"); the publish/subscribe hub
/// supplies the real one.
/// </summary>
public interface IPlayerChannelPublisher
{
    /// <summary>Publishes one JSON message on the channel; never throws for a channel nobody listens on.</summary>
    void Publish(string channel, string json);
}

/// <summary>The publisher used while no hub is attached: drops every message.</summary>
public sealed class NoPlayerChannelPublisher : IPlayerChannelPublisher
{
    public static readonly NoPlayerChannelPublisher Instance = new();

    private NoPlayerChannelPublisher()
    {
    }

    public void Publish(string channel, string json)
    {
    }
}
