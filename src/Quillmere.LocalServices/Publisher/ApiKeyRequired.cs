using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Quillmere.LocalServices.Publisher;

/// <summary>
/// Endpoint metadata: the request must carry the service's key. It is checked on the endpoint routing matched, so
/// every spelling of a path that reaches the endpoint (any case, doubled slashes, escaped letters) needs the key.
/// </summary>
internal sealed class ApiKeyRequired
{
    public static readonly ApiKeyRequired Always = new(false);

    /// <summary>For the bare probe: no key header at all passes, a wrong key does not.</summary>
    public static readonly ApiKeyRequired UnlessAbsent = new(true);

    private ApiKeyRequired(bool mayBeAbsent) => MayBeAbsent = mayBeAbsent;

    public bool MayBeAbsent { get; }

    /// <summary>Middleware after routing: refuses a keyed endpoint without the right key.</summary>
    public static Task Check(HttpContext context, string apiKey, Func<Task> next)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<ApiKeyRequired>() is not { } required)
        {
            return next();
        }

        var sent = context.Request.Headers[PublisherEndpoints.ApiKeyHeader];
        if ((sent.Count == 0 && required.MayBeAbsent) || KeyMatches(sent.ToString(), apiKey))
        {
            return next();
        }

        return PublisherEndpoints.Reply(context, StatusCodes.Status403Forbidden, Wire.Simple(false, "Forbidden"));
    }

    private static bool KeyMatches(string sent, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(sent)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
