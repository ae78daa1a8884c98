namespace Managers;

/// <summary>
/// The publisher service calls that the puzzle library, status stores and stats manager make. The publisher
/// client implements it; tests give a fake. Every callback runs on the main thread.
/// </summary>
public interface IMWApiManager
{
    /// <summary>Raised once per successful fetch of the user record, before the fetch's success callback.</summary>
    event EventHandler<UserRecordFetchedEventArgs>? UserRecordFetched;

    /// <summary>
    /// GET "puzzles/{daily|plus}/{yyMMdd}". A 2xx body goes to <paramref name="success"/>; a network error, another
    /// status or "NoSuchKey" calls <paramref name="failure"/> with the date's "MM/dd/yyyy" id.
    /// </summary>
    void FetchPuzzleDataForDate(int puzzleType, DateTime date, Action<string> success, Action<string> failure);

    /// <summary>GET "featuredsets"; the reply is written to the featured sets file before <paramref name="success"/> runs.</summary>
    void FetchFeaturedSets(Action success, Action? failure);

    /// <summary>GET "bonussetsorder"; the reply goes to the bonus manager's set order before <paramref name="success"/> runs.</summary>
    void FetchBonusSetsOrder(Action? success, Action? failure);

    /// <summary>GET "user"; raises <see cref="UserRecordFetched"/> and then calls <paramref name="success"/>.</summary>
    void FetchUserRecord(Action success, Action? failure);

    /// <summary>POSTs the user record built from the managers' current texts.</summary>
    void UpdateUserData(Action? success, Action? failure);
}
