/*
 * Tests the _test/ routes that other tests rely on: failure, delay and drop rules, the request log
 * and seeding. All but the first test use the shared service, whose rules, log and data outlive a
 * single test. For that reason each rule has its own path and either runs out by count or is
 * cleared, and records are keyed by a new user ID. The first test starts a separate host, because
 * the shared one has the controls switched on.
 */
using System.Net;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

[Collection(ServiceCollection.Name)]
public sealed class TestControlTests(ServiceFixture service)
{
    [Fact]
    public async Task Test_controls_are_absent_unless_enabled()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qls-" + Guid.NewGuid().ToString("N"));
        // The block form stops the host before the pools are cleared and the folder is deleted;
        // the other way round, the database could still be in use.
        await using (var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder }))
        {
            using var http = new HttpClient();
            // Each path is tried with GET and POST, so a route that exists for just one of the
            // methods would be noticed as something other than 404.
            foreach (var path in new[] { "_test/requests", "_test/reset" })
            {
                using var get = await http.GetAsync(new Uri(host.BaseUrl, path));
                using var post = await http.PostAsync(new Uri(host.BaseUrl, path), new StringContent("{}"));
                Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
                Assert.Equal(HttpStatusCode.NotFound, post.StatusCode);
            }
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_failure_rule_answers_its_status_for_n_requests_then_the_path_recovers()
    {
        // The rule names the full path with its /quillmere prefix, while service.Get takes only
        // the part after it. With a count of 2 the first and second requests use the rule up, and
        // the third gets the real answer.
        await service.Control(HttpMethod.Post, "fail", "{\"path\":\"/quillmere/productdata\",\"status\":500,\"body\":\"oops\",\"count\":2}");

        var first = await service.Get("productdata", ServiceFixture.NewUserId());
        var second = await service.Get("productdata", ServiceFixture.NewUserId());
        var third = await service.Get("productdata", ServiceFixture.NewUserId());

        Assert.Equal((HttpStatusCode.InternalServerError, "oops"), (first.Response.StatusCode, first.Body));
        Assert.Equal(HttpStatusCode.InternalServerError, second.Response.StatusCode);
        Assert.Equal(HttpStatusCode.OK, third.Response.StatusCode);
    }

    [Fact]
    public async Task A_rule_without_count_lasts_until_cleared()
    {
        await service.Control(HttpMethod.Post, "fail", "{\"path\":\"/quillmere/bonussetsorder\",\"status\":503}");
        // Three requests, one more than the counted rule in the test above allows, show that this
        // one does not run out after a few uses.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await service.Get("bonussetsorder", ServiceFixture.NewUserId())).Response.StatusCode);
        }

        // Besides being tested, the clearing is needed: without it the rule would stay on the
        // shared service and answer later tests.
        await service.Control(HttpMethod.Delete, "rules");
        Assert.Equal(HttpStatusCode.OK, (await service.Get("bonussetsorder", ServiceFixture.NewUserId())).Response.StatusCode);
    }

    [Fact]
    public async Task A_dropped_connection_is_a_transport_failure_and_a_delay_still_answers()
    {
        await service.Control(HttpMethod.Post, "drop", "{\"path\":\"/quillmere/interstitialflags\",\"count\":1}");
        // The client gets no status at all, only an exception. ThrowsAny also accepts types
        // derived from HttpRequestException. The count of 1 is then spent, so the next request
        // succeeds.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => service.Get("interstitialflags", ServiceFixture.NewUserId()));
        Assert.Equal(HttpStatusCode.OK, (await service.Get("interstitialflags", ServiceFixture.NewUserId())).Response.StatusCode);

        await service.Control(HttpMethod.Post, "delay", "{\"path\":\"/quillmere/emoji\",\"milliseconds\":50,\"count\":1}");
        // Checks only that the delayed request still succeeds; the time it took is not measured.
        Assert.Equal(HttpStatusCode.OK, (await service.Get("emoji", ServiceFixture.NewUserId())).Response.StatusCode);
    }

    [Fact]
    public async Task The_request_log_keeps_method_path_query_and_headers_with_the_key_redacted()
    {
        var userId = ServiceFixture.NewUserId();
        // The user ID in the query marks this request in the log. The leading slash is kept when
        // the path is appended, which is why the logged path below has two slashes.
        var request = service.Request(HttpMethod.Post, "/user/rewards?marker=" + userId, userId, "{\"rewardIds\":[]}");
        request.Headers.TryAddWithoutValidation("x-refresh-token", "secret-token");
        await service.Send(request);

        using var http = new HttpClient();
        using var log = JsonDocument.Parse(await http.GetStringAsync(new Uri(service.Host.BaseUrl, "_test/requests")));
        // The log also holds the requests of other tests on the shared service, so the entry is
        // picked by its marker; Single fails if it was logged twice.
        var entry = log.RootElement.EnumerateArray().Single(e => e.GetProperty("query").GetString()!.Contains(userId, StringComparison.Ordinal));
        Assert.Equal("POST", entry.GetProperty("method").GetString());
        Assert.Equal("/quillmere//user/rewards", entry.GetProperty("path").GetString());
        // Header names are looked up without regard to case, as HTTP treats them.
        var headers = entry.GetProperty("headers").EnumerateArray()
            .ToDictionary(h => h.GetProperty("name").GetString()!, h => h.GetProperty("value").GetString(), StringComparer.OrdinalIgnoreCase);
        Assert.Equal("[redacted]", headers["x-api-key"]);
        Assert.Equal("[redacted]", headers["x-refresh-token"]);
        Assert.Equal(userId, headers["mw-userId"]);
        // Searches the whole log and not just this entry, so a key left in any other place or
        // logged request would fail too.
        Assert.DoesNotContain(LocalServicesOptions.DefaultApiKey, log.RootElement.GetRawText(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Seeding_writes_records_links_and_vouchers()
    {
        var userId = ServiceFixture.NewUserId();
        // The link and the voucher code are built from the new user ID, so they do not clash with
        // other seeds on the shared service.
        await service.Control(HttpMethod.Post, "seed",
            "{\"users\":[{\"userId\":\"" + userId + "\",\"coins\":321,\"statsData\":\"{}\",\"rewardIds\":[\"TUTORIAL\"],\"twId\":\"tw-" + userId + "\"}],"
            + "\"vouchers\":[{\"code\":\"seeded" + userId[..6] + "\",\"coins\":15,\"expirationDate\":\"\"}]}");

        var record = await service.GetJson("user", userId);
        Assert.Equal(321, record.GetProperty("coins").GetInt32());
        Assert.Equal("TUTORIAL", record.GetProperty("rewardIds")[0].GetString());
        // Asked under a different user ID, so the header in the answer must come from the seeded
        // link and cannot be an echo of the request.
        var (lookup, _) = await service.Get("userid?twId=tw-" + userId, ServiceFixture.NewUserId());
        Assert.Equal(userId, lookup.Headers.GetValues("mw-userId").Single());
        // Seeded in lower case and asked for in upper case, so the lookup has to ignore case.
        var voucher = await service.GetJson("voucher?voucherId=SEEDED" + userId[..6].ToUpperInvariant(), userId);
        Assert.Equal(15, voucher.GetProperty("coins").GetInt32());
    }
}
