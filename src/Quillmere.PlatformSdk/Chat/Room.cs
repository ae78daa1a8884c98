using Quillmere.Engine.Platform;
namespace Core.Platform.SDK.Chat;

/// <summary>One chat room: its received messages in arrival order and the joiner's callback.</summary>
public abstract class Room
{
    private Action<Message>? onMessageReceived;

    protected Room(string id, string name, bool keepSubscribed)
    {
        Id = id ?? "";
        Name = name ?? "";
        KeepSubscribed = keepSubscribed;
    }

    public string Id { get; }

    /// <summary>Its prefix gives the room's kind ("general", "group", "direct").</summary>
    public string Name { get; }

    /// <summary>The room stays subscribed when left.</summary>
    public bool KeepSubscribed { get; }

    public List<Message> Messages { get; } = [];

    /// <summary>Drop messages whose sender the player has blocked.</summary>
    public bool FilterMessagesFromBlockedPlayers { get; set; }

    /// <summary>
    /// Answers whether the player has blocked a sender (from the player's social list); none counts nobody as
    /// blocked.
    /// </summary>
    public Func<long, Promise<bool>>? IsBlocked { get; set; }

    public virtual Promise<Room> Join(Action<Message>? callback)
    {
        onMessageReceived = callback;
        return Promise<Room>.Successful(this);
    }

    public virtual Promise<Room> Leave()
    {
        onMessageReceived = null;
        return Promise<Room>.Successful(this);
    }

    /// <summary>A message of the same id is already in <see cref="Messages"/>.</summary>
    public bool ContainsMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Messages.Exists(m => string.Equals(m.messageId, message.messageId, StringComparison.Ordinal));
    }

    public void MessageReceived(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!FilterMessagesFromBlockedPlayers || IsBlocked is not { } isBlocked)
        {
            Keep(message);
            return;
        }

        isBlocked(message.gamerTag)
            .Then(blocked =>
            {
                // The list may arrive after a second copy of the message did.
                if (!blocked && !ContainsMessage(message))
                {
                    Keep(message);
                }
            })
            .Error(e => Core.Hosting.HostServices.Logger.Error("Chat: the social list could not be read, a message was dropped: " + e.Message));
    }

    private void Keep(Message message)
    {
        Messages.Add(message);
        onMessageReceived?.Invoke(message);
    }
}
