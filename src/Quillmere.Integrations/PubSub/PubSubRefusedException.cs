namespace Quillmere.Integrations.PubSub;

/// <summary>The service refused the connection's keys.</summary>
public sealed class PubSubRefusedException(int statusCode, string description)
    : IOException("The publish/subscribe service refused the connection: " + description)
{
    public int StatusCode { get; } = statusCode;
}
