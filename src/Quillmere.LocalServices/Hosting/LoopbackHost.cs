using System.Net;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.Hosting;

/// <summary>
/// Answers only requests addressed to a loopback name. A page on another site can make a browser send requests to
/// this port under its own name (DNS rebinding); its Host header still carries that name and is refused here.
/// </summary>
internal static class LoopbackHost
{
    public static bool IsLoopback(HostString host)
    {
        if (!host.HasValue)
        {
            return false;
        }

        var name = host.Host;
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (name.StartsWith('[') && name.EndsWith(']'))
        {
            name = name[1..^1];
        }

        return IPAddress.TryParse(name, out var address) && IPAddress.IsLoopback(address);
    }

    /// <remarks>
    /// The header is read as sent: the request's Host property decodes punycode and throws on a label the IDN
    /// mapping refuses ("xn--"), and a loopback name is never punycode.
    /// </remarks>
    public static Task Check(HttpContext context, Func<Task> next) =>
        IsLoopback(new HostString(context.Request.Headers.Host.ToString()))
            ? next()
            : PublisherEndpoints.Reply(context, StatusCodes.Status400BadRequest, Wire.Simple(false, "Invalid host"));
}
