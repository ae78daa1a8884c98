/*
 * Defines what the mailbox sends and receives. Search requests write themselves through the stream
 * serializer, so that limits and ids that aren't given can be left out of the JSON; the replies
 * and the bulk update are plain data classes. MailUpdateRequest gathers state changes through
 * chained Add calls.
 */
using Core.Serialization;

namespace Core.Platform.SDK.Mail;

/// <summary>
/// Requests carry the member names, not the numbers, so renaming a member changes what is sent.
/// </summary>
public enum MailState
{
    Read = 0,
    Unread = 1,
    Deleted = 2,
}

/// <summary>One question of a mail search; the optional members are written only when they are given.</summary>
public sealed class SearchMailRequestClause : JsonSerializable.ISerializable
{
    public string name = "";
    public bool onlyCount;
    public string[]? categories;
    public string[]? states;
    public long? limit;
    public long? forSender;
    public long? start;

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        // The serializer works on a nullable string by reference, so the name passes through a
        // local, and a null read back becomes empty text.
        string? text = name;
        s.Serialize("name", ref text);
        name = text ?? "";
        s.Serialize("onlyCount", ref onlyCount);
        s.SerializeArray("categories", ref categories);
        s.SerializeArray("states", ref states);
        Optional(s, "limit", ref limit);
        Optional(s, "forSender", ref forSender);
        Optional(s, "start", ref start);
    }

    /// <summary>
    /// Handles a number that may be absent. A null is skipped on saving, while 0 counts as given
    /// and is written: limit 0 produces a "limit" key, limit null produces none.
    /// </summary>
    private static void Optional(JsonSerializable.IStreamSerializer s, string key, ref long? value)
    {
        if (s.isSaving && value is null)
        {
            return;
        }

        var number = value ?? 0;
        // The local is needed because the serializer takes a plain long by reference. The field is
        // assigned only when the call reports success, so otherwise it keeps its earlier value
        // instead of turning into 0.
        if (s.Serialize(key, ref number))
        {
            value = number;
        }
    }
}

public sealed class SearchMailRequest : JsonSerializable.ISerializable
{
    public SearchMailRequestClause[]? clauses = [];

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.SerializeArray("clauses", ref clauses);
    }
}

public sealed class MailAttachment
{
}

public sealed class MailMessage
{
    public long id;
    public long senderGamerTag;
    public string subject = "";
    public string body = "";
    public List<MailAttachment> attachments = [];
}

public sealed class SearchMailResponseClause
{
    public string name = "";
    public List<MailMessage> content = [];
}

public sealed class SearchMailResponse
{
    public List<SearchMailResponseClause> results = [];
}

/// <summary>What <see cref="MailService.GetMail"/> hands back: none when the answer held no clause of its name.</summary>
public sealed class ListMailResponse
{
    public List<MailMessage>? result;
}

/// <summary>The mailbox object itself carries nothing; the subscription only says that it changed.</summary>
public sealed class MailQueryResponse
{
}

public sealed class MailUpdate
{
    public long mailId;
    public string state = "";
    public string expires = "";
    public bool acceptAttachments;
}

public sealed class MailUpdateEntry
{
    public long id;
    public MailUpdate update = new();
}

public sealed class MailUpdateRequest
{
    public List<MailUpdateEntry> updateMailRequests = [];

    /// <summary>
    /// Puts the id in both the entry and its update: Add(7, MailState.Read, false, null) gives id
    /// 7, mailId 7, state "Read" and an empty expires. Adding the same id twice leaves two entries,
    /// in call order.
    /// </summary>
    public MailUpdateRequest Add(long id, MailState state, bool acceptAttachments, string expires)
    {
        updateMailRequests.Add(new MailUpdateEntry
        {
            id = id,
            update = new MailUpdate { mailId = id, state = state.ToString(), expires = expires ?? "", acceptAttachments = acceptAttachments },
        });
        return this;
    }
}
