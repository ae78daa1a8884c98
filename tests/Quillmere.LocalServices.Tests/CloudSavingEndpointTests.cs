/*
 * Checks saving and fetching files through signed addresses, the separation between players, and
 * the analytics log. SaveAsync walks the order a client must follow: ask for an upload address,
 * PUT the content there, commit the manifest, then ask for a download address by checksum. Tests
 * build on its result by altering the address, moving the clock or trying as another player. A new
 * service is started for each test, so clock changes and logged batches do not carry over.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

/// <summary>The cloud-saving contract: a player's own manifest and objects, reached through addresses the service signs.</summary>
public sealed class CloudSavingEndpointTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;
    private PlatformCalls _calls = null!;

    /// <summary>
    /// The service comes first because the calls helper is built on it. The options are passed
    /// through unchanged.
    /// </summary>
    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync(o => o);
        _calls = new PlatformCalls(_service);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

#pragma warning disable CA5351 // the service's content checksum
    /// <summary>
    /// Gives capital hex digits. The result is compared character by character with the manifest's
    /// eTag and also serves as the object key when asking for a download, so the letter case
    /// matters.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));
#pragma warning restore CA5351

    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// Size and checksum are worked out from the content, so an entry agrees with what is uploaded.
    /// The player id is a separate argument to let a test name somebody other than the caller.
    /// </summary>
    private static object Entry(string key, byte[] content, long player) =>
        new { objectKey = key, sizeInBytes = content.Length, checksum = Md5(content), metadata = Array.Empty<object>(), playerId = player, lastModified = 20260615120000L };

    /// <summary>Uploads and commits one file as the player; the signed download address of its content.</summary>
    private async Task<string> SaveAsync((string Access, long Id) player, string key, byte[] content)
    {
        // The same entry list goes to the upload request and to the commit, so both speak of one
        // key, size and checksum.
        var request = new { request = new[] { Entry(key, content, player.Id) } };
        var (status, urls, _) = await _calls.Send(HttpMethod.Post, "/basic/cloudsaving/data/uploadURL", player.Access, Json(request));
        Assert.Equal(HttpStatusCode.OK, status);
        var upload = urls.GetProperty("response")[0];
        Assert.Equal(key, upload.GetProperty("objectKey").GetString());
        // No bearer is passed with this PUT: the signed address itself carries the permission.
        using (var put = await _service.Http.PutAsync(new Uri(upload.GetProperty("url").GetString()!), new ByteArrayContent(content)))
        {
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }

        // The commit has to follow the upload, because an entry whose content was never uploaded
        // is refused with 400.
        var (committed, manifest, _) = await _calls.Send(HttpMethod.Put, "/basic/cloudsaving/data/commitManifest", player.Access, Json(request));
        Assert.Equal(HttpStatusCode.OK, committed);
        Assert.Equal(Md5(content), manifest.GetProperty("manifest")[0].GetProperty("eTag").GetString());

        // The download is asked for by the checksum of the content, not by the file key used for
        // the upload.
        var (_, downloads, _) = await _calls.Send(HttpMethod.Post, "/basic/cloudsaving/data/downloadURL", player.Access, Json(new { request = new[] { new { objectKey = Md5(content) } } }));
        return downloads.GetProperty("response")[0].GetProperty("url").GetString()!;
    }

    [Fact]
    public async Task A_saved_file_comes_back_through_its_signed_address_and_an_altered_or_expired_one_is_refused()
    {
        var player = await _calls.Guest();
        var other = await _calls.Guest();
        var content = Encoding.UTF8.GetBytes("saved progress");
        var url = await SaveAsync(player, "slot/one.json", content);
        // The second player saves other content under the same key, which gives a real foreign
        // object to point the first player's signature at.
        var otherUrl = await SaveAsync(other, "slot/one.json", Encoding.UTF8.GetBytes("someone else's"));

        // The untouched address must work first. Otherwise the refusals below could have some
        // other cause.
        using (var get = await _service.Http.GetAsync(new Uri(url)))
        {
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal(content, await get.Content.ReadAsByteArrayAsync());
        }

        // Splitting at slashes, the part before the last one tells the two stored objects apart.
        // It is swapped in the second case below.
        var otherTag = otherUrl.Split('/')[^2];
        var ownTag = url.Split('/')[^2];
        // Each case changes one thing. The last signature character becomes 1 if it was 0 and
        // otherwise 0, so it surely differs. Putting a 9 in front of the expiry makes it a larger
        // number: 123 becomes 9123. Cutting at "&sig=" leaves the rest of the address intact.
        var cases = new (string Name, string Url)[]
        {
            ("signature altered", url[..^1] + (url[^1] == '0' ? '1' : '0')),
            ("another player's object under this signature", url.Replace("/" + ownTag + "/", "/" + otherTag + "/", StringComparison.Ordinal)),
            ("expiry moved later", url.Replace("expires=", "expires=9", StringComparison.Ordinal)),
            ("no signature", url.Split("&sig=")[0]),
        };
        foreach (var (name, altered) in cases)
        {
            using var get = await _service.Http.GetAsync(new Uri(altered));
            // Assert.True is used in place of Assert.Equal so that a failure names the case.
            Assert.True(get.StatusCode == HttpStatusCode.Forbidden, name + " answered " + get.StatusCode);
        }

        // A download address does not allow an upload.
        using (var put = await _service.Http.PutAsync(new Uri(url), new ByteArrayContent(content)))
        {
            Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
        }

        // The clock moves last, so the cases above are refused for their own reasons and not for
        // age. The address is unaltered here, which leaves the 16 minutes as the only cause.
        _service.Clock.Now += TimeSpan.FromMinutes(16);
        using var expired = await _service.Http.GetAsync(new Uri(url));
        Assert.Equal(HttpStatusCode.Forbidden, expired.StatusCode);
    }

    [Fact]
    public async Task A_player_reaches_only_their_own_manifest_and_objects()
    {
        var player = await _calls.Guest();
        var other = await _calls.Guest();
        var theirs = Encoding.UTF8.GetBytes("not yours");
        // The content must really exist for the other player, or the empty answer below would
        // prove nothing.
        await SaveAsync(other, "a.txt", theirs);

        // Three different answers: the player's own manifest is 404 while nothing is saved,
        // another player's is 403, and a request without a bearer is 401.
        Assert.Equal(HttpStatusCode.NotFound, (await _calls.Send(HttpMethod.Get, "/basic/cloudsaving?playerId=" + player.Id, player.Access)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await _calls.Send(HttpMethod.Get, "/basic/cloudsaving?playerId=" + other.Id, player.Access)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _calls.Send(HttpMethod.Get, "/basic/cloudsaving?playerId=" + other.Id)).Status);

        // The other player's content is not handed out to me, and I cannot commit into their manifest.
        var (_, urls, _) = await _calls.Send(HttpMethod.Post, "/basic/cloudsaving/data/downloadURL", player.Access, Json(new { request = new[] { new { objectKey = Md5(theirs) } } }));
        // Content that belongs to someone else is left out of the list; the entry does not come
        // back with an address.
        Assert.Equal(0, urls.GetProperty("response").GetArrayLength());
        // The entry names the other player while the bearer is the caller's. Both the commit and
        // the upload request must refuse that mismatch.
        var intoTheirs = new { request = new[] { Entry("a.txt", theirs, other.Id) } };
        Assert.Equal(HttpStatusCode.BadRequest, (await _calls.Send(HttpMethod.Put, "/basic/cloudsaving/data/commitManifest", player.Access, Json(intoTheirs))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _calls.Send(HttpMethod.Post, "/basic/cloudsaving/data/uploadURL", player.Access, Json(intoTheirs))).Status);
    }

    /// <summary>
    /// The keys try parent folders, an absolute path, a climb from inside a folder, backslashes as
    /// separators, and no name at all.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/x")]
    [InlineData("a/../../x")]
    [InlineData("a\\..\\x")]
    [InlineData("")]
    public async Task Keys_that_leave_the_folder_and_contents_never_uploaded_are_not_committed(string key)
    {
        var player = await _calls.Guest();
        var content = Encoding.UTF8.GetBytes("x");
        // Size, checksum and player id are right, so the key is what gets the request refused.
        var (status, _, _) = await _calls.Send(HttpMethod.Post, "/basic/cloudsaving/data/uploadURL", player.Access, Json(new { request = new[] { Entry(key, content, player.Id) } }));
        Assert.Equal(HttpStatusCode.BadRequest, status);

        // Here the key is fine, but no upload came before, so the commit has no content to refer
        // to.
        var neverUploaded = new { request = new[] { Entry("fine.txt", content, player.Id) } };
        Assert.Equal(HttpStatusCode.BadRequest, (await _calls.Send(HttpMethod.Put, "/basic/cloudsaving/data/commitManifest", player.Access, Json(neverUploaded))).Status);
    }

    [Fact]
    public async Task Analytics_batches_are_taken_without_headers_and_appended_to_the_log()
    {
        var player = await _calls.Guest();
        // Ends in a slash because the player id is appended as the last segment.
        var path = "/report/custom_batch/c1/p1/";
        using (var posted = await _service.Http.PostAsync(new Uri(_service.Host.PlatformHost + path + player.Id), new StringContent("[{\"op\":\"g.core\",\"e\":\"one\"},{\"op\":\"g.core\",\"e\":\"two\"}]", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        }

        // An empty list, a single object, a list of things that are not objects, and a player id
        // that is not known. The last has an acceptable body, so the 404 comes from the id.
        var refused = new (string Path, string Body, HttpStatusCode Status)[]
        {
            (path + player.Id, "[]", HttpStatusCode.BadRequest),
            (path + player.Id, "{\"op\":\"g.core\"}", HttpStatusCode.BadRequest),
            (path + player.Id, "[1,2]", HttpStatusCode.BadRequest),
            (path + "999999999", "[{}]", HttpStatusCode.NotFound),
        };
        foreach (var (target, body, expected) in refused)
        {
            using var reply = await _service.Http.PostAsync(new Uri(_service.Host.PlatformHost + target), new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.True(reply.StatusCode == expected, body + " answered " + reply.StatusCode);
        }

        using var log = JsonDocument.Parse(await _service.Http.GetStringAsync(new Uri(_service.Host.PlatformHost + "/_test/platform/analytics")));
        // Exactly one batch shows two things: the refused posts left no trace, and the two events
        // of one post are kept together, in the order sent.
        var batch = Assert.Single(log.RootElement.EnumerateArray());
        Assert.Equal(player.Id, batch.GetProperty("gamerTag").GetInt64());
        Assert.Equal(["one", "two"], batch.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("e").GetString()));
    }
}
