namespace Core.Platform.SDK.Analytics;

/// <summary>How long a batch collects, how many events it holds before it goes, and how often that is checked.</summary>
public readonly record struct BatchSettings(int TimeoutSeconds, int MaxSize, float HeartbeatInterval);
