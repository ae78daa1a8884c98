/*
 * Searches and updates the player's mailbox. GetMail builds a single named clause, sends it
 * through SearchMail and picks the clause of that name out of the reply; Update sends the gathered
 * state changes in one request. Refreshes publish a MailQueryResponse that has no content, so
 * subscribers must fetch the mail themselves.
 */
using System.Globalization;

namespace Core.Platform.SDK.Mail;

/// <summary>The player's mailbox: searches, pages of one category, and state changes in bulk.</summary>
public sealed class MailService(PlatformService platform, PlatformRequester requester)
    : PlatformSubscribable<MailQueryResponse, MailQueryResponse>(platform, requester, ServiceName)
{
    public const string ServiceName = "mail";
    public const string SearchClauseName = "search";

    public Promise<SearchMailResponse> SearchMail(SearchMailRequest request) =>
        Requester.RequestJson<SearchMailResponse>(Method.POST, MailUri("/search"), request ?? throw new ArgumentNullException(nameof(request)), true)
            .Map(reply => reply ?? new SearchMailResponse());

    /// <summary>Read and unread mail of a category, from a mail id on (0: from the first).</summary>
    public Promise<ListMailResponse> GetMail(string category, long startId, long limit)
    {
        // Deleted mail is left out by naming only the two other states. A startId of 0 or less
        // leaves start null, so the key isn't written; startId 120 is sent as "start" 120.
        var clause = new SearchMailRequestClause
        {
            name = SearchClauseName,
            onlyCount = false,
            categories = [category],
            states = [nameof(MailState.Read), nameof(MailState.Unread)],
            limit = limit,
            start = startId > 0 ? startId : null,
        };
        // A missing clause leaves result null, while a clause that matched no mail can give an
        // empty list, so callers must handle both.
        return SearchMail(new SearchMailRequest { clauses = [clause] }).Map(reply => new ListMailResponse
        {
            result = reply.results.FirstOrDefault(found => found.name == SearchClauseName)?.content,
        });
    }

    public Promise<EmptyResponse> Update(MailUpdateRequest updates) =>
        Requester.Request<EmptyResponse>(Method.PUT, MailUri("/bulk"), updates ?? throw new ArgumentNullException(nameof(updates)), true)
            .Map(reply => reply ?? new EmptyResponse());

    protected override void OnRefresh(MailQueryResponse data) => Notify(data ?? new MailQueryResponse());

    private string MailUri(string suffix) => string.Format(CultureInfo.InvariantCulture, "/object/mail/{0}{1}", Platform.User.id, suffix);
}
