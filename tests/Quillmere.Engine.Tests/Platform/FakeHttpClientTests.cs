/*
 * Checks the in-memory HTTP client that stands in for the network in tests. One test sends
 * requests through a client with two routes and a fallback handler, then reads the replies and the
 * recorded request list. The other installs a queueing synchronization context, so that a reply
 * stays pending until the test drains the queue by hand.
 */
using System.Collections.Concurrent;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public class FakeHttpClientTests
{
    [Fact]
    public async Task Routes_by_method_and_path_then_handler_then_404_and_records_every_request()
    {
        // Routes are tried before this handler: DELETE on /user matches the path but not the verb,
        // so it falls through to the 500. The query plays no part in matching, as /user?x=1 still
        // hits /user, and "post" is registered in lower case to show that verbs match regardless
        // of case.
        var http = new FakeHttpClient(r => r.Url.EndsWith("/down") ? HttpResponse.NetworkError("refused") : FakeHttpClient.Respond(500))
            .Route("GET", "/user", FakeHttpClient.Json("{\"id\":1}"))
            .Route("post", "/coins", r => FakeHttpClient.Respond(201, r.Method));

        var user = await http.SendAsync(HttpRequest.Get("http://host/user?x=1"));
        var coins = await http.SendAsync(HttpRequest.Post("http://host/coins"));
        var wrongVerb = await http.SendAsync(HttpRequest.Delete("http://host/user"));
        var down = await http.SendAsync(HttpRequest.Get("http://host/down"));

        Assert.Equal("{\"id\":1}", user.Text);
        Assert.Equal((201, "POST"), (coins.StatusCode, coins.Text));
        Assert.Equal(500, wrongVerb.StatusCode);
        Assert.True(down.IsNetworkError);
        Assert.Equal(["GET", "POST", "DELETE", "GET"], http.Requests.Select(r => r.Method));
        Assert.Equal(404, (await new FakeHttpClient().SendAsync(HttpRequest.Get("http://host/"))).StatusCode);
    }

    [Fact]
    public void Replies_arrive_through_the_callers_synchronization_context()
    {
        var previous = SynchronizationContext.Current;
        var context = new QueueingContext();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var reply = new FakeHttpClient().SendAsync(HttpRequest.Get("http://host/"));

            Assert.False(reply.IsCompleted);
            context.RunPosted();
            Assert.True(reply.IsCompletedSuccessfully);
        }
        finally
        {
            // The context belongs to the thread, which later tests may reuse, so it is restored
            // even when an assertion fails.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Holds posted callbacks until the test runs them, as a frame loop would.</summary>
    private sealed class QueueingContext : SynchronizationContext
    {
        private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _posted = new();

        public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

        public void RunPosted()
        {
            // Callbacks posted while draining also run, since the queue is read again after each
            // one.
            while (_posted.TryDequeue(out var item))
            {
                item.Item1(item.Item2);
            }
        }
    }
}
