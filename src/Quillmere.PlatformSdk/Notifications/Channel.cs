namespace Core.Platform.SDK.Notifications;

/// <summary>A channel the client reported as connected. Compared by identity: one name can be held twice.</summary>
public sealed class Channel(string channel)
{
#pragma warning disable IDE1006
    public readonly string channel = channel;
#pragma warning restore IDE1006

    public override string ToString() => channel;
}
