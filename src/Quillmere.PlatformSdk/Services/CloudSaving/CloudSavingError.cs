namespace Core.Platform.SDK.CloudSaving;

/// <summary>A cloud-saving step that failed: "{step} Failed: {reason}", with the causing error.</summary>
public sealed class CloudSavingError : Exception
{
    public CloudSavingError(string message, Exception? cause)
        : base(message, cause)
    {
    }

    public CloudSavingError()
    {
    }

    public CloudSavingError(string message)
        : base(message)
    {
    }

    public static CloudSavingError Of(string step, Exception? cause) =>
        new(step + " Failed: " + (string.IsNullOrEmpty(cause?.Message) ? "unknown reason" : cause.Message), cause);
}
