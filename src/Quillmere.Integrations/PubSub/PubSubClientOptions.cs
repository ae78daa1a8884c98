using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.PubSub;

/// <summary>How a client connects. The keys are access values: they are kept in memory and never logged.</summary>
public sealed record PubSubClientOptions
{
    public string PublishKey { get; init; } = "";

    public required string SubscribeKey { get; init; }

    public string SecretKey { get; init; } = "";

    public string CipherKey { get; init; } = "";

    public bool Ssl { get; init; } = true;

    /// <summary>Seconds a subscribe may wait for its answer.</summary>
    public int SubscribeTimeout { get; init; } = 310;

    /// <summary>Seconds any other request (the connect itself, a history read) may take.</summary>
    public int NonSubscribeTimeout { get; init; } = 15;

    /// <summary>Reconnect attempts after the connection was lost, and the seconds between them.</summary>
    public int NetworkCheckMaxRetries { get; init; } = 5;

    public int NetworkCheckRetryInterval { get; init; } = 30;

    /// <summary>After a reconnect, subscribe again the channels that were subscribed.</summary>
    public bool ResumeOnReconnect { get; init; } = true;

    public string AuthenticationKey { get; init; } = "";

    public string Uuid { get; init; } = "";

    /// <summary>The client's own log lines below this level are not written.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Error;
}
