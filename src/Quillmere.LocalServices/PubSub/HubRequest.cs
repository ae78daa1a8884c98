using System.Text.Json;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.PubSub;

/// <summary>One client request frame of the hub, read against its shape.</summary>
internal sealed record HubRequest(string Op, long Id, List<string> Channels, int Count)
{
    /// <summary>
    /// The frame as a request, or null when a member has the wrong type: "op" a text, "id" a whole number, "channels"
    /// a list of texts, "count" a whole number. Absent members read as before: no id is 0, no list is empty, no count
    /// is the whole history.
    /// </summary>
    public static HubRequest? Read(JsonElement frame)
    {
        if (frame.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var op = "";
        if (frame.TryGetProperty("op", out var opValue))
        {
            if (opValue.ValueKind != JsonValueKind.String || !JsonBody.TryGetText(opValue, out op))
            {
                return null;
            }
        }

        long id = 0;
        if (frame.TryGetProperty("id", out var idValue) && (idValue.ValueKind != JsonValueKind.Number || !idValue.TryGetInt64(out id)))
        {
            return null;
        }

        var count = PubSubHub.HistoryPerChannel;
        if (frame.TryGetProperty("count", out var countValue))
        {
            if (countValue.ValueKind != JsonValueKind.Number || !countValue.TryGetInt32(out count))
            {
                return null;
            }

            count = Math.Clamp(count, 1, PubSubHub.HistoryPerChannel);
        }

        var channels = new List<string>();
        if (frame.TryGetProperty("channels", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            foreach (var channel in list.EnumerateArray().Take(PubSubHub.MaxChannelsPerRequest))
            {
                if (channel.ValueKind != JsonValueKind.String || !JsonBody.TryGetText(channel, out var name))
                {
                    return null;
                }

                channels.Add(name);
            }
        }

        return new HubRequest(op, id, channels, count);
    }

}
