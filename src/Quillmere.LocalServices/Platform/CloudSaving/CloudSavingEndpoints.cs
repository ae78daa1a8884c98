/*
 * Lets a player's device copy its save files to this backend and back. To upload, a client posts
 * its entries to get signed addresses, puts the bytes to them and then commits the same entries;
 * to download, it reads the manifest, asks for addresses by digest and gets the bytes. The
 * handlers made in Map share one CloudSavingStore, which holds manifests and contents, and one
 * PresignedAddresses, which signs and checks the transfer addresses. Manifest and address requests
 * go through PlatformEndpoints.Authorized, while transfers depend on the signature. Contents must
 * be uploaded before they are committed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quillmere.LocalServices.Publisher;
using Quillmere.LocalServices.Testing;

namespace Quillmere.LocalServices.Platform.CloudSaving;

/// <summary>
/// The cloud-saving contract: each player's manifest, presigned download and upload addresses served by this
/// backend itself, the transfers to them and the commit. A player reaches only their own manifest and objects.
/// </summary>
internal static class CloudSavingEndpoints
{
    public const string Service = "cloudsaving";
    public const string DataReplacedNotification = "cloudsaving.datareplaced";
    /// <summary>
    /// Only reported in the manifest; no lookup here uses it.
    /// </summary>
    private const string BucketName = "quillmere-local";
    /// <summary>
    /// Limits one request, not a manifest: commits merge, so a manifest can grow past this over
    /// several of them.
    /// </summary>
    private const int MaxEntries = 1000;
    private const int MaxKeyLength = 512;

    /// <summary>
    /// Call once at start: it opens the database in the data folder, creating it when missing,
    /// before any route is mapped.
    /// </summary>
    public static void Map(WebApplication app, LocalServicesOptions options, PlatformStore platform, IPlayerChannelPublisher publisher, bool testControls)
    {
        var store = new CloudSavingStore(Path.Combine(options.DataFolder, CloudSavingStore.DatabaseFileName));
        var addresses = new PresignedAddresses(options.Platform.CloudSavingSigningKey, options.TimeProvider);
        var maxBody = options.Limits.MaxBodyBytes;

        app.MapGet("/basic/cloudsaving", (HttpContext c) => PlatformEndpoints.Authorized(c, platform, gamerTag =>
        {
            // The playerId is optional, and without it the caller gets their own manifest. It is
            // compared as text, so for player 7 the value "7" passes and "07" is forbidden.
            var asked = c.Request.Query["playerId"].ToString();
            if (asked.Length > 0 && asked != gamerTag.ToString(CultureInfo.InvariantCulture))
            {
                return Forbidden(c);
            }

            return store.ManifestOf(gamerTag) is { } manifest
                ? Json(c, 200, ManifestJson(manifest))
                : PlatformEndpoints.Error(c, 404, Service, "NotFound", "No manifest yet");
        }));

        app.MapPost("/basic/cloudsaving/data/downloadURL", (HttpContext c) => PlatformEndpoints.Authorized(c, platform, async gamerTag =>
        {
            using var body = await JsonBody.ReadAsync(c, maxBody).ConfigureAwait(false);
            if (Requests(body) is not { } requests)
            {
                await BadRequest(c, "A request list is required").ConfigureAwait(false);
                return;
            }

            var urls = new JsonArray();
            foreach (var request in requests)
            {
                // Here objectKey is a content digest (the eTag of the manifest), not a file key.
                // Digests the player has no object for are left out without an error, so the
                // answer can be shorter than the request and must be matched by objectKey, not by
                // position.
                if (JsonFields.Text(request, "objectKey") is { } digest && store.HasObject(gamerTag, digest))
                {
                    urls.Add(new JsonObject { ["objectKey"] = digest, ["url"] = Origin(c) + addresses.Sign("get", gamerTag, digest) });
                }
            }

            await Json(c, 200, new JsonObject { ["response"] = urls }).ConfigureAwait(false);
        }));

        app.MapPost("/basic/cloudsaving/data/uploadURL", (HttpContext c) => PlatformEndpoints.Authorized(c, platform, async gamerTag =>
        {
            using var body = await JsonBody.ReadAsync(c, maxBody).ConfigureAwait(false);
            if (Entries(body, gamerTag) is not { } entries)
            {
                await BadRequest(c, "A request list of the player's entries with relative keys is required").ConfigureAwait(false);
                return;
            }

            var urls = new JsonArray();
            foreach (var entry in entries)
            {
                // The answer is labelled with the file key, but the address names the checksum.
                // Two files with equal contents therefore get addresses of the same object, and
                // uploading it once serves both.
                urls.Add(new JsonObject { ["objectKey"] = entry.Key, ["url"] = Origin(c) + addresses.Sign("put", gamerTag, entry.ETag) });
            }

            await Json(c, 200, new JsonObject { ["response"] = urls }).ConfigureAwait(false);
        }));

        app.MapPut("/basic/cloudsaving/data/commitManifest", (HttpContext c) => PlatformEndpoints.Authorized(c, platform, async gamerTag =>
        {
            using var body = await JsonBody.ReadAsync(c, maxBody).ConfigureAwait(false);
            // Uses the same checks as the upload request, so a list that was accepted there is
            // accepted here once its contents have arrived.
            if (Entries(body, gamerTag) is not { } entries)
            {
                await BadRequest(c, "A request list of the player's entries with relative keys is required").ConfigureAwait(false);
                return;
            }

            // Only uploaded contents can be committed, so the manifest never names an object nobody can download.
            if (entries.FirstOrDefault(e => !store.HasObject(gamerTag, e.ETag)) is { } missing)
            {
                await BadRequest(c, "No object was uploaded for " + missing.Key).ConfigureAwait(false);
                return;
            }

            // Merges, not replaces: with "a" and "b" in the manifest, committing "b" and "c"
            // leaves "a", "b" and "c". The answer is the whole merged manifest, with the
            // replacement flag cleared.
            await Json(c, 200, ManifestJson(store.Commit(gamerTag, entries))).ConfigureAwait(false);
        }));

        // The transfers carry no token: the signed address is their permission.
        app.MapGet(PresignedAddresses.ObjectsPath + "/{owner}/{name}", (HttpContext c, string owner, string name) =>
        {
            // The check must come before the parse below: owner is free text from the path, and
            // long.Parse throws on anything but digits. A missing "expires" or "sig" arrives as
            // null and is refused.
            if (!addresses.Check("get", owner, name, c.Request.Query["expires"], c.Request.Query["sig"]))
            {
                return Forbidden(c);
            }

            var data = store.ObjectOf(long.Parse(owner, NumberStyles.None, CultureInfo.InvariantCulture), name);
            if (data is null)
            {
                return PlatformEndpoints.Error(c, 404, Service, "NotFound", "No such object");
            }

            c.Response.StatusCode = 200;
            c.Response.ContentType = "application/octet-stream";
            return c.Response.Body.WriteAsync(data).AsTask();
        });

        app.MapPut(PresignedAddresses.ObjectsPath + "/{owner}/{name}", async (HttpContext c, string owner, string name) =>
        {
            // The operation is part of the signed text, so an address handed out for "get" does
            // not open this route, nor the other way round.
            if (!addresses.Check("put", owner, name, c.Request.Query["expires"], c.Request.Query["sig"]))
            {
                await Forbidden(c).ConfigureAwait(false);
                return;
            }

            // The whole body is held in memory because its digest must be known before anything is
            // stored; an upload that breaks off leaves no object behind. A body over the server's
            // limit fails while it is being read, hence the catch around the copy.
            byte[] data;
            try
            {
                using var buffer = new MemoryStream();
                await c.Request.Body.CopyToAsync(buffer, c.RequestAborted).ConfigureAwait(false);
                data = buffer.ToArray();
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                await PlatformEndpoints.Error(c, 413, Service, "TooLarge", "The object is too large").ConfigureAwait(false);
                return;
            }

            // The address was signed for the checksum the client declared; other bytes are refused.
            if (Digest(data) != name)
            {
                await BadRequest(c, "The content does not match its checksum").ConfigureAwait(false);
                return;
            }

            // Repeating an upload before its address expires is harmless: the name is the digest
            // of the bytes, so the row is rewritten with matching content.
            store.PutObject(long.Parse(owner, NumberStyles.None, CultureInfo.InvariantCulture), name, data);
            c.Response.StatusCode = 200;
        });

        if (testControls)
        {
            MapTestControls(app, store, publisher);
        }
    }

    /// <summary>MD5 of the bytes as 32 upper-case hexadecimal digits: the client's checksum, and the object's name here.</summary>
#pragma warning disable CA5351 // a content checksum the client also computes, not a security measure: the signed address is
    public static string Digest(byte[] data) => Convert.ToHexString(MD5.HashData(data));
#pragma warning restore CA5351

    /// <summary>
    /// {"gamerTag": 1, "files": {"key": "content text"}, "replacement": true} stores the files as the player's
    /// (keys taken as they are, so a test can hand out hostile ones), sets the flag and publishes
    /// "cloudsaving.datareplaced" on the player's channel.
    /// </summary>
    private static void MapTestControls(WebApplication app, CloudSavingStore store, IPlayerChannelPublisher publisher)
    {
        // The order matters: contents first, then the entries that name them, then the flag, and
        // the notification last, so that a client reacting to it finds the new manifest in place.
        app.MapPost(TestControls.Prefix + "/platform/cloudsaving/replace", async (HttpContext c) =>
        {
            using var document = await JsonDocument.ParseAsync(c.Request.Body, cancellationToken: c.RequestAborted).ConfigureAwait(false);
            var root = document.RootElement;
            if (JsonFields.Whole(root, "gamerTag") is not { } gamerTag)
            {
                return Results.BadRequest();
            }

            var entries = new List<CloudSaveEntry>();
            if (JsonFields.Member(root, "files", JsonValueKind.Object) is { } files)
            {
                foreach (var file in files.EnumerateObject())
                {
                    // A JSON null stands for an empty file; any other value that is not a string
                    // makes GetString throw.
                    var data = Encoding.UTF8.GetBytes(file.Value.GetString() ?? "");
                    var digest = Digest(data);
                    store.PutObject(gamerTag, digest, data);
                    entries.Add(new CloudSaveEntry(file.Name, data.Length, 20260101000000, digest));
                }
            }

            store.Commit(gamerTag, entries);
            // Must follow Commit, which sets the flag back to 0. Anything but a literal true
            // leaves it cleared.
            store.SetReplacement(gamerTag, JsonFields.Member(root, "replacement", JsonValueKind.True) is not null);
            var message = new JsonObject { ["context"] = DataReplacedNotification, ["messageFull"] = "{}" };
            publisher.Publish(PlatformChannels.Player(gamerTag), message.ToJsonString());
            return Results.Ok();
        });
    }

    /// <summary>
    /// Null means refused: an unreadable body, no "request" array, or more than MaxEntries items.
    /// An empty array is accepted, so committing one creates a manifest without entries for a
    /// player who had none.
    /// </summary>
    private static List<JsonElement>? Requests(JsonBody body)
    {
        if (body.Status != 200 || JsonFields.Member(body.Root, "request", JsonValueKind.Array) is not { } list || list.GetArrayLength() > MaxEntries)
        {
            return null;
        }

        return [.. list.EnumerateArray()];
    }

    /// <summary>The entries of an upload request, each of this player and with a relative key that stays inside the folder; null refuses the request.</summary>
    private static List<CloudSaveEntry>? Entries(JsonBody body, long gamerTag)
    {
        if (Requests(body) is not { } requests)
        {
            return null;
        }

        var entries = new List<CloudSaveEntry>();
        foreach (var request in requests)
        {
            var key = JsonFields.Text(request, "objectKey");
            var checksum = JsonFields.Text(request, "checksum");
            var size = JsonFields.Whole(request, "sizeInBytes");
            var modified = JsonFields.Whole(request, "lastModified");
            // One bad entry refuses the whole request, so no part of a list is signed or
            // committed. Missing numbers are null and fail these tests too, including a missing
            // playerId. Only the length of the checksum is tested here; text that is no MD5 digest
            // fails later, when the upload is compared with it.
            if (key is null || !IsRelativeKey(key) || checksum is not { Length: 32 } || size is not (>= 0 and <= int.MaxValue) || modified is null
                || JsonFields.Whole(request, "playerId") != gamerTag)
            {
                return null;
            }

            // The range test above keeps the cast to int from overflowing. The checksum is
            // upper-cased because Digest writes upper case and both the upload check and the
            // store's lookups compare exactly.
            entries.Add(new CloudSaveEntry(key, (int)size, modified.Value, checksum.ToUpperInvariant()));
        }

        return entries;
    }

    /// <summary>
    /// Accepts "saves/a.json". Refuses "/a", "a//b" and "a/" (an empty segment), "../a" and "a/./b"
    /// (dot segments), "C:a" and anything with a backslash or control character. A name that merely
    /// contains dots, such as "a..b", passes, since only whole segments are compared.
    /// </summary>
    internal static bool IsRelativeKey(string key) =>
        key.Length is > 0 and <= MaxKeyLength
        && !key.StartsWith('/')
        && !key.Contains('\\', StringComparison.Ordinal)
        && !key.Contains(':', StringComparison.Ordinal)
        && !key.Any(char.IsControl)
        && key.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");

    /// <summary>
    /// Entries keep the key order the store returns. The cast to JsonNode makes the spread fit the
    /// array constructor, which takes nodes.
    /// </summary>
    private static JsonObject ManifestJson(CloudSaveManifest manifest) => new()
    {
        ["id"] = manifest.Id,
        ["manifest"] = new JsonArray([.. manifest.Entries.Select(e => (JsonNode)new JsonObject
        {
            ["bucketName"] = BucketName,
            ["key"] = e.Key,
            ["size"] = e.Size,
            ["lastModified"] = e.LastModified,
            ["eTag"] = e.ETag,
        })]),
        ["replacement"] = manifest.Replacement,
    };

    /// <summary>
    /// Built from the request itself, so the signed addresses lead back to the host and port the
    /// client already reached, even when the port was picked at start.
    /// </summary>
    private static string Origin(HttpContext c) => c.Request.Scheme + "://" + c.Request.Host.Value;

    private static Task Forbidden(HttpContext c) => PlatformEndpoints.Error(c, 403, Service, "ForbiddenError", "Not the player's cloud save, or the address is not valid");

    private static Task BadRequest(HttpContext c, string message) => PlatformEndpoints.Error(c, 400, Service, "BadRequestError", message);

    private static Task Json(HttpContext c, int status, JsonNode body) => PublisherEndpoints.Reply(c, status, body.ToJsonString());
}
