/*
 * Sends malformed and boundary requests to a running local service, then checks both the reply and
 * the rows left in its SQLite file. xUnit builds a new instance per test case, so InitializeAsync
 * gives each case its own service and log, and DisposeAsync ends that service. The tests of the
 * platform endpoints first call Guest for a bearer token and account id, then Send with the body
 * under test; what was stored is read back through the service or, by Count and StoredRows,
 * straight from the database. The host-name test goes below HttpClient and writes its request to a
 * socket.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.Tests;

/// <summary>The platform endpoints read every body against its shape: wrong types and out-of-range values get 400 and store nothing.</summary>
public sealed class PlatformBadInputTests : IAsyncLifetime
{
    /// <summary>
    /// The well-formed body: posted unchanged it is answered with 200, so a 400 for a ReportWith
    /// variant comes from the one member replaced.
    /// </summary>
    private const string Report = "{\"purchaseId\":\"coins_500\",\"skuName\":\"coins_500\",\"skuProductId\":\"x\",\"store\":\"mainStore\",\"priceInLocalCurrency\":1.99,"
        + "\"isoCurrencySymbol\":\"USD\",\"obtainCurrency\":[{\"symbol\":\"coins\",\"amount\":500}],\"obtainItems\":[]}";

    /// <summary>
    /// Handed to the service at start, so that what it logs while answering can be checked after
    /// the request.
    /// </summary>
    private readonly ListLogger _log = new();
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync(o => o with { Logger = _log });

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>The purchase report with one member replaced by raw JSON.</summary>
    private static string ReportWith(string member, string json)
    {
        // Report is parsed anew on each call, so a replacement made for one case does not carry
        // over into the next.
        var report = JsonNode.Parse(Report)!.AsObject();
        // Parsing the text "null" gives a null node, which the indexer stores as a member whose
        // value is null; the member is not removed. ReportWith("purchaseId", "null") therefore
        // yields "purchaseId":null.
        report[member] = JsonNode.Parse(json);
        return report.ToJsonString();
    }

    public static TheoryData<string, string> Cases() => new()
    {
        { "inventory", "{\"transaction\":5}" },
        { "inventory", "{\"transaction\":null}" },
        { "inventory", "{\"transaction\":\"\\ud800\"}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":\"5\"}}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":null}}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":1.5}}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":-5}}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":2147483648}}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":9223372036854775807}}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":1e30}}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"\\ud800\":1}}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":[]}" },
        { "inventory", "{\"transaction\":\"t\",\"newItems\":{}}" },
        { "inventory", "{\"transaction\":\"t\",\"newItems\":[{\"contentId\":\"items.X\",\"properties\":{}}]}" },
        { "inventory", "{\"transaction\":\"t\",\"newItems\":[{\"contentId\":\"items.X\",\"properties\":[{\"name\":\"a\",\"value\":5}]}]}" },
        { "inventory", "{\"transaction\":\"t\",\"newItems\":[{\"contentId\":\"items.X\",\"properties\":[{\"name\":\"a\",\"value\":\"\\udc00\"}]}]}" },
        { "inventory", "{\"transaction\":\"t\",\"deleteItems\":[{\"contentId\":\"items.X\",\"id\":\"1\"}]}" },
        { "inventory", "{\"transaction\":\"t\",\"updateItems\":[{\"contentId\":\"items.X\",\"id\":null,\"properties\":[]}]}" },
        { "inventory", "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":5},\"updateItems\":[{\"contentId\":\"items.X\",\"id\":{},\"properties\":[]}]}" },
        { "track", ReportWith("priceInLocalCurrency", "\"1.99\"") },
        { "track", ReportWith("priceInLocalCurrency", "null") },
        { "track", ReportWith("priceInLocalCurrency", "{}") },
        { "track", ReportWith("priceInLocalCurrency", "-1") },
        { "track", ReportWith("purchaseId", "5") },
        { "track", ReportWith("purchaseId", "null") },
        { "track", ReportWith("skuName", "[]") },
        { "track", ReportWith("skuProductId", "5") },
        { "track", ReportWith("isoCurrencySymbol", "840") },
        { "track", ReportWith("obtainCurrency", "{}") },
        { "track", ReportWith("obtainCurrency", "null") },
        { "track", ReportWith("obtainCurrency", "[{\"symbol\":\"coins\",\"amount\":\"500\"}]") },
        { "track", ReportWith("obtainCurrency", "[{\"symbol\":\"coins\",\"amount\":-1}]") },
        { "track", ReportWith("obtainCurrency", "[{\"symbol\":5,\"amount\":1}]") },
        { "track", ReportWith("obtainItems", "{}") },
        { "track", ReportWith("obtainItems", "[5]") },
        { "track", ReportWith("obtainItems", "[{\"contentId\":\"items.X\",\"properties\":{}}]") },
        { "stats", "{\"set\":{}}" },
        { "stats", "{\"set\":null}" },
        { "stats", "{\"set\":[{\"k\":5,\"v\":\"x\"}]}" },
        { "stats", "{\"set\":[{\"k\":null,\"v\":\"x\"}]}" },
        { "stats", "{\"set\":[{\"k\":\"a\",\"v\":5}]}" },
        { "stats", "{\"set\":[{\"k\":\"a\",\"v\":{}}]}" },
        { "stats", "{\"set\":[{\"k\":\"\\ud800\",\"v\":\"x\"}]}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_body_of_the_wrong_shape_is_refused_with_400_and_stores_nothing(string endpoint, string body)
    {
        // The guest is new and owns no rows in the tables StoredRows counts, so a count of zero
        // after the request shows that the refused body wrote nothing.
        var me = await Guest();
        var (method, path) = Endpoint(endpoint, me.Id);

        var (status, reply) = await Send(method, path, me.Access, body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("BadRequestError", JsonDocument.Parse(reply).RootElement.GetProperty("error").GetString());
        Assert.Equal(0, StoredRows(me.Id));
        // Stack trace lines in .NET start with three spaces and "at", so a match would mean that
        // an exception trace was logged while the body was being refused.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Balances_at_the_ends_of_the_range_are_stored()
    {
        var me = await Guest();
        // The upper end is read from InventoryWire, so the test follows that constant if it
        // changes. Zero is the lower end: the negative amount -5 is among the refused Cases.
        var body = "{\"transaction\":\"t\",\"currencies\":{\"currency.coins\":0,\"currency.gems\":" + InventoryWire.MaxCurrencyAmount + "}}";

        var (status, _) = await Send(HttpMethod.Put, "/object/inventory/" + me.Id, me.Access, body);
        var (_, read) = await Send(HttpMethod.Get, "/object/inventory/" + me.Id, me.Access);

        Assert.Equal(HttpStatusCode.OK, status);
        var amounts = JsonDocument.Parse(read).RootElement.GetProperty("currencies").EnumerateArray().Select(c => c.GetProperty("amount").GetInt64());
        // The comparison covers order as well as values: the reply must list coins before gems,
        // and the zero balance must appear as an entry of its own.
        Assert.Equal([0L, InventoryWire.MaxCurrencyAmount], amounts);
    }

    [Fact]
    public async Task Every_purchase_report_is_kept_a_second_purchase_of_one_product_included()
    {
        // The game names a purchase by its product id, so buying the same coins twice reports one id twice.
        var me = await Guest();
        // A second guest reports the same purchase id once, so the counts of 2 and 1 also show
        // that reports are kept apart by account.
        var other = await Guest();
        var path = "/basic/payments/bogus/purchase/track";

        var first = await Send(HttpMethod.Post, path, me.Access, Report);
        var again = await Send(HttpMethod.Post, path, me.Access, Report);
        var (theirs, _) = await Send(HttpMethod.Post, path, other.Access, Report);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), (first.Item1, again.Item1, theirs));
        Assert.Equal(2L, Count("purchases", me.Id));
        Assert.Equal(1L, Count("purchases", other.Id));
    }

    [Theory]
    [InlineData("xn--")]
    [InlineData("xn--.localhost")]
    [InlineData("a.xn--")]
    [InlineData("xn---")]
    [InlineData("xn--a")]
    public async Task A_host_name_the_IDN_mapping_refuses_gets_400(string host)
    {
        // A raw socket sends the Host header exactly as given, with no client-side parsing of the
        // name in between.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _service.Host.BaseUrl.Port);
        var stream = client.GetStream();
        // "Connection: close" asks the server to end the connection after its reply.
        // ReadToEndAsync returns only at that end, so on a connection kept alive it would go on
        // waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /basic/accounts/me HTTP/1.1\r\nHost: " + host + "\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var reply = await reader.ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 400 ", reply, StringComparison.Ordinal);
        Assert.Contains("Invalid host", reply, StringComparison.Ordinal);
    }

    /// <summary>
    /// The inventory and stats paths carry the account id; the track path does not, so there the
    /// bearer token alone tells whose purchase it is. An unknown name throws, so a mistyped row in
    /// Cases fails at once.
    /// </summary>
    private static (HttpMethod Method, string Path) Endpoint(string name, long gamerTag) => name switch
    {
        "inventory" => (HttpMethod.Put, "/object/inventory/" + gamerTag),
        "track" => (HttpMethod.Post, "/basic/payments/bogus/purchase/track"),
        "stats" => (HttpMethod.Post, "/object/stats/client.public.player." + gamerTag + "/client/stringlist"),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The reply is read into a string before the response is disposed, so callers can parse it
    /// afterwards. A null json sends no content, as the GET calls need, and a null bearer sends no
    /// Authorization header.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Send(HttpMethod method, string path, string? bearer, string? json = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(_service.Host.PlatformHost + path));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        using var response = await _service.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Two calls are needed: the token grant yields the access token, and /basic/accounts/me, asked
    /// with that token, yields the id that the paths and the gamer_tag column use.
    /// </summary>
    private async Task<(string Access, long Id)> Guest()
    {
        using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("grant_type", "guest")]);
        using var response = await _service.Http.PostAsync(new Uri(_service.Host.PlatformHost + "/basic/auth/token"), form);
        var access = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        var (_, me) = await Send(HttpMethod.Get, "/basic/accounts/me", access);
        return (access, JsonDocument.Parse(me).RootElement.GetProperty("id").GetInt64());
    }

    /// <summary>
    /// Counts cannot be negative, so the sum is zero only when none of the five tables holds a row
    /// for the account.
    /// </summary>
    private long StoredRows(long gamerTag) =>
        new[] { "purchases", "stats", "currencies", "items", "transactions" }.Sum(table => Count(table, gamerTag));

    /// <summary>
    /// A table name cannot be a SQL parameter, so it is joined into the text; the callers pass
    /// literals written in this class. Each table named must have a gamer_tag column.
    /// </summary>
    private long Count(string table, long gamerTag)
    {
        // This opens the database file while the service is still running on it. Without pooling,
        // disposing the connection closes it, so no idle connection keeps the file open.
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(_service.DataFolder, PlatformStore.DatabaseFileName) + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + table + " WHERE gamer_tag = $g";
        command.Parameters.AddWithValue("$g", gamerTag);
        // COUNT(*) arrives as a boxed long, and unboxing needs exactly that type. With no matching
        // rows the result is 0, not null.
        return (long)command.ExecuteScalar()!;
    }
}
