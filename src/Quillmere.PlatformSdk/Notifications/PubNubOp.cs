namespace Core.Platform.SDK.Notifications;

public enum PubNubOperation
{
    OpSubscribe = 0,
    OpUnsubscribe = 1,
    OpNone = 2,
}

/// <summary>One queued channel operation; several channels are joined by ",".</summary>
public sealed class PubNubOp
{
    public PubNubOperation operation;
    public string channel = "";
    public string presenceChannel = "";

    /// <summary>Run when the operation is started.</summary>
    public Action? onProcessCallback;
}
