using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices.Tests;

/// <summary>Records what the backend publishes on player channels.</summary>
public sealed class RecordingChannelPublisher : IPlayerChannelPublisher
{
    public ConcurrentQueue<(string Channel, string Json)> Published { get; } = new();

    public void Publish(string channel, string json) => Published.Enqueue((channel, json));

    /// <summary>The contexts published on one player's channel, in order.</summary>
    public List<string> ContextsOf(long gamerTag) =>
        [.. Published.Where(p => p.Channel == PlatformChannels.Player(gamerTag)).Select(p => JsonDocument.Parse(p.Json).RootElement.GetProperty("context").GetString()!)];
}

/// <summary>JSON calls of the content and social endpoints, and the test controls that seed them.</summary>
public sealed class ContentSocialCalls(ServiceFixture service)
{
    public PlatformCalls Platform { get; } = new(service);

    public Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Json(HttpMethod method, string path, string? bearer, string? json = null) =>
        Platform.Send(method, path, bearer, json is null ? null : new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>Seeds through "/_test/platform/{what}" ("content" or "social"); the seed must be taken.</summary>
    public async Task<JsonElement> Seed(string what, string json)
    {
        var (status, body, _) = await Json(HttpMethod.Post, "/_test/platform/" + what, null, json);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    public long Count(string table, string where, params (string Name, object Value)[] parameters)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(service.DataFolder, PlatformStore.DatabaseFileName) + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + table + " WHERE " + where;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return (long)command.ExecuteScalar()!;
    }
}
