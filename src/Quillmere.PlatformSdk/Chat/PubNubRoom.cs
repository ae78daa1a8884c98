using Core.Platform.SDK.Notifications;
using Core.Serialization;
using Core.Service;

namespace Core.Platform.SDK.Chat;

/// <summary>
/// A room whose messages come as "CHAT.RECEIVED" on the bus once its channel (named by its id) is subscribed. Joins
/// and leaves go through the subscription manager's queue, one operation at a time.
/// </summary>
public sealed class PubNubRoom : Room
{
    public const string ChatReceived = "CHAT.RECEIVED";

    private readonly Action<object?> chatHandler;
    private PubnubSubscriptionManager? subscriptions;
    private NotificationService? bus;
    private bool isSubscribed;

    public PubNubRoom(RoomInfo info)
        : this((info ?? throw new ArgumentNullException(nameof(info))).id, info.name, info.keepSubscribed)
    {
    }

    public PubNubRoom(string id, string name, bool keepSubscribed)
        : base(id, name, keepSubscribed)
    {
        FilterMessagesFromBlockedPlayers = true;
        chatHandler = OnChatEvent;
    }

    public bool IsSubscribed => isSubscribed;

    /// <summary>The queue and the bus the room uses; unset, the registered platform's.</summary>
    public void Attach(PubnubSubscriptionManager subscriptionManager, NotificationService notifications)
    {
        subscriptions = subscriptionManager ?? throw new ArgumentNullException(nameof(subscriptionManager));
        bus = notifications ?? throw new ArgumentNullException(nameof(notifications));
    }

    /// <summary>Succeeds once the subscribe operation has started, not when the channel has connected.</summary>
    public override Promise<Room> Join(Action<Message>? callback)
    {
        base.Join(callback);
        if (isSubscribed)
        {
            return Promise<Room>.Successful(this);
        }

        var joined = new Promise<Room>();
        Subscriptions.EnqueueOperation(
            new PubNubOp
            {
                operation = PubNubOperation.OpSubscribe,
                channel = Id,
                onProcessCallback = () =>
                {
                    isSubscribed = true;
                    Bus.Subscribe(ChatReceived, chatHandler);
                    joined.CompleteSuccess(this);
                },
            },
            true);
        return joined;
    }

    /// <summary>A room kept subscribed goes on filling <see cref="Room.Messages"/>; only the callback is dropped.</summary>
    public override Promise<Room> Leave()
    {
        base.Leave();
        if (KeepSubscribed)
        {
            return Promise<Room>.Successful(this);
        }

        var left = new Promise<Room>();
        Subscriptions.EnqueueOperation(
            new PubNubOp
            {
                operation = PubNubOperation.OpUnsubscribe,
                channel = Id,
                onProcessCallback = () =>
                {
                    isSubscribed = false;
                    Bus.Unsubscribe(ChatReceived, chatHandler);
                    left.CompleteSuccess(this);
                },
            },
            true);
        return left;
    }

    private PubnubSubscriptionManager Subscriptions => subscriptions ??= ServiceManager.Resolve<PlatformService>().SubscriptionManager;

    private NotificationService Bus => bus ??= ServiceManager.Resolve<PlatformService>().Notification;

    /// <summary>Every joined room sees every chat notification: this one keeps its own, once each.</summary>
    private void OnChatEvent(object? payload)
    {
        if (payload is not IDictionary<string, object?> data)
        {
            return;
        }

        var message = new Message();
        var stream = ServiceManager.Resolve<StreamFactoryService>().CreateLoadStream(data, JsonSerializable.ListMode.kMerge);
        try
        {
            message.Serialize(stream);
        }
        finally
        {
            stream.Recycle();
        }

        if (!string.Equals(message.roomId, Id, StringComparison.Ordinal) || ContainsMessage(message))
        {
            return;
        }

        MessageReceived(message);
    }
}
