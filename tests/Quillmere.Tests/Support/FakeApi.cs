/*
 * Splits the calls into two kinds: puzzle and set-order fetches are queued with their callbacks
 * for the test to invoke, while the others answer before they return, as the settable properties
 * say. A user record travels through the event, not through the success callback. The counters let
 * a test check how often a call was made.
 */
using Managers;

namespace Quillmere.Tests.Support;

/// <summary>The publisher calls, answered by the test: puzzle fetches wait until the test replies to them.</summary>
public sealed class FakeApi : IMWApiManager
{
    public event EventHandler<UserRecordFetchedEventArgs>? UserRecordFetched;

    public List<PendingFetch> PuzzleFetches { get; } = [];

    public int FeaturedFetches { get; private set; }

    public bool FeaturedSucceeds { get; set; } = true;

    public void FetchPuzzleDataForDate(int puzzleType, DateTime date, Action<string> success, Action<string> failure) =>
        PuzzleFetches.Add(new PendingFetch(puzzleType, date, success, failure));

    public void FetchFeaturedSets(Action success, Action? failure)
    {
        // Counted before the callback runs, so a callback that reads the count already sees this
        // call.
        FeaturedFetches++;
        (FeaturedSucceeds ? success : failure)?.Invoke();
    }

    /// <summary>The pending set-order fetches: the test hands the reply to the manager, then calls success.</summary>
    public List<(Action? Success, Action? Failure)> BonusSetsOrderFetches { get; } = [];

    public void FetchBonusSetsOrder(Action? success, Action? failure) => BonusSetsOrderFetches.Add((success, failure));

    /// <summary>
    /// Null makes the fetch fail; a record stays set, so repeated fetches deliver it again.
    /// </summary>
    public ApiUserRecord? NextUserRecord { get; set; }

    public bool PostSucceeds { get; set; } = true;

    public int Posts { get; private set; }

    public void FetchUserRecord(Action success, Action? failure)
    {
        if (NextUserRecord is null)
        {
            failure?.Invoke();
            return;
        }

        // Subscribers receive the record before success runs, so the callback can rely on what
        // they stored.
        Raise(NextUserRecord);
        success();
    }

    public void UpdateUserData(Action? success, Action? failure)
    {
        Posts++;
        (PostSucceeds ? success : failure)?.Invoke();
    }

    public void Raise(ApiUserRecord record) => UserRecordFetched?.Invoke(this, new UserRecordFetchedEventArgs(record));

    public sealed record PendingFetch(int PuzzleType, DateTime Date, Action<string> Success, Action<string> Failure);
}
