namespace Core.Platform.SDK.Sim;

/// <summary>Where a simulation client sends the player's own events.</summary>
#pragma warning disable CA1715 // the interface's established name
public interface SimNetworkInterface
#pragma warning restore CA1715
{
    string ClientId { get; }

    void SendEvent(SimEvent evt);
}
