using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.PubSub;

/// <summary>Hands each notification to the hub and to a publisher the options name (a recorder in tests).</summary>
internal sealed class FanOutPublisher(IPlayerChannelPublisher first, IPlayerChannelPublisher second) : IPlayerChannelPublisher
{
    public void Publish(string channel, string json)
    {
        first.Publish(channel, json);
        second.Publish(channel, json);
    }
}
