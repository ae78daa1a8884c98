namespace Core.Platform.SDK.Notifications;

/// <summary>A channel the client reported as connected. Compared by identity: one name can be held twice.</summary>
public sealed class Channel(string channel)
{
    public readonly string channel = channel;

    public override string ToString() => channel;
}
