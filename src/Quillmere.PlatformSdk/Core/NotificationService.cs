using Quillmere.Engine.Platform;
using Core.Hosting;

namespace Core.Platform.SDK.Notifications;

/// <summary>
/// The bus of named backend notifications. The publish/subscribe client publishes each message under its
/// "context"; services subscribe by name. A handler that throws is logged and the others still run.
/// </summary>
public sealed class NotificationService
{
    private readonly Dictionary<string, List<Action<object?>>> handlers = new(StringComparer.Ordinal);

    public void Subscribe(string name, Action<object?> handler)
    {
        if (!handlers.TryGetValue(name, out var list))
        {
            list = [];
            handlers.Add(name, list);
        }

        list.Add(handler);
    }

    public void Unsubscribe(string name, Action<object?> handler)
    {
        if (handlers.TryGetValue(name, out var list))
        {
            list.Remove(handler);
        }
    }

    public void Publish(string name, object? payload)
    {
        if (!handlers.TryGetValue(name, out var list))
        {
            return;
        }

        foreach (var handler in list.ToArray())
        {
            try
            {
                handler(payload);
            }
#pragma warning disable CA1031 // one bad notification must not break the bus
            catch (Exception e)
#pragma warning restore CA1031
            {
                HostServices.Logger.Error("Notification handler of " + name + " failed", e);
            }
        }
    }
}
