/*
 * Posts a message and its parameters to the backend's publish route, turning a null message,
 * parameter list or reply into an empty one.
 */
namespace Core.Platform.SDK.QA;

public sealed class PublishRequest
{
    public string message = "";
    /// <summary>
    /// The @ is needed because params is a C# keyword; the field's name is still params.
    /// </summary>
    public List<string> @params = [];
}

/// <summary>Test messages the backend publishes back to the player.</summary>
public sealed class QAService(PlatformRequester requester)
{
    public Promise<EmptyResponse> Publish(string message, IEnumerable<string> parameters) =>
        requester.Request<EmptyResponse>(Method.POST, "/basic/qa/publish", new PublishRequest { message = message ?? "", @params = [.. parameters ?? []] }, true)
            .Map(reply => reply ?? new EmptyResponse());
}
