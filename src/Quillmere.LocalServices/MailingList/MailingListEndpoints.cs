/*
 * Answers sign-ups to a mailing list over one POST route. Map creates the lists once and hands
 * them to the route's handler, so requests share them and they are lost when the process ends. A
 * request passes the key check, the content type check and the body checks in that order, and the
 * first one that fails answers with a problem document, so a request without the key is refused
 * before its body is read. Only then is the address added, and that single atomic add also decides
 * whether it was already a member.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Quillmere.LocalServices.MailingList;

/// <summary>
/// The newsletter's mailing-list service: one POST adds an address to a list, authorised with HTTP Basic whose
/// password is the service's key. An address already on the list answers 400 "Member Exists". Without a configured
/// key every request is refused, so a build that ships none cannot sign anybody up. The lists live in memory.
/// </summary>
internal static class MailingListEndpoints
{
    public const string MembersRoute = "/3.0/lists/{listId}/members";

    public static void Map(WebApplication app, string? apiKey)
    {
        // List ids compare exactly, so "A1" and "a1" are two lists, while the addresses inside a
        // list compare without case (see AddMember).
        var lists = new ConcurrentDictionary<string, ConcurrentDictionary<string, string>>(StringComparer.Ordinal);
        app.MapPost(MembersRoute, (HttpContext context, string listId) => AddMember(context, lists, listId, apiKey));
    }

    private static async Task<IResult> AddMember(HttpContext context, ConcurrentDictionary<string, ConcurrentDictionary<string, string>> lists, string listId, string? apiKey)
    {
        if (string.IsNullOrEmpty(apiKey) || !Authorised(context.Request.Headers.Authorization.ToString(), apiKey))
        {
            return Problem(StatusCodes.Status401Unauthorized, "API Key Invalid", "Your request did not include a valid API key.");
        }

        // The negation applies to a nullable bool: a missing content type gives null and the "??
        // true" then refuses it. The prefix test lets "application/json; charset=utf-8" through.
        if (!context.Request.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) ?? true)
        {
            return Problem(StatusCodes.Status400BadRequest, "Invalid Resource", "The request body must be JSON.");
        }

        string? address;
        try
        {
            using var body = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted).ConfigureAwait(false);
            var root = body.RootElement;
            // TryGetProperty throws on anything but an object, so the kind of the root is tested
            // first; a body such as [] leaves null here and is refused below.
            address = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("email_address", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            string? status = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (string.IsNullOrWhiteSpace(address) || !address.Contains('@', StringComparison.Ordinal) || status is not ("pending" or "subscribed"))
            {
                return Problem(StatusCodes.Status400BadRequest, "Invalid Resource", "An email address and a status of pending or subscribed are required.");
            }
        }
        catch (JsonException)
        {
            return Problem(StatusCodes.Status400BadRequest, "Invalid Resource", "The request body is not valid JSON.");
        }

        // Any list id is accepted and its list appears with the first valid sign-up. Of two
        // simultaneous posts of one address, TryAdd lets one through and the other gets "Member
        // Exists".
        var members = lists.GetOrAdd(listId, _ => new ConcurrentDictionary<string, string>(StringComparer.OrdinalIgnoreCase));
        if (!members.TryAdd(address, "pending"))
        {
            return Problem(StatusCodes.Status400BadRequest, "Member Exists", address + " is already a list member.");
        }

        return Results.Json(new { id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address.ToUpperInvariant())))[..32], email_address = address, status = "pending", list_id = listId });
    }

    /// <summary>
    /// Only the password counts; the user name is ignored. The first colon splits the two, so
    /// "user:a:b" yields the password "a:b", and text without a colon is refused.
    /// </summary>
    private static bool Authorised(string header, string apiKey)
    {
        const string scheme = "Basic ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        string decoded;
        try
        {
            decoded = Encoding.ASCII.GetString(Convert.FromBase64String(header[scheme.Length..].Trim()));
        }
        catch (FormatException)
        {
            return false;
        }

        int colon = decoded.IndexOf(':', StringComparison.Ordinal);
        // Hashing brings both sides to 32 bytes, because FixedTimeEquals returns at once on
        // unequal lengths and would reveal the length of the key.
        return colon >= 0 && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(decoded[(colon + 1)..])), SHA256.HashData(Encoding.UTF8.GetBytes(apiKey)));
    }

    private static IResult Problem(int status, string title, string detail) =>
        Results.Json(new { type = "about:blank", title, status, detail }, statusCode: status, contentType: "application/problem+json");
}
