/*
 * Calls the failure callback synchronously, before each request method returns, so success
 * callbacks are never invoked.
 */
using Managers;

namespace Quillmere.SolvingWindow;

/// <summary>The publisher client of a benchmark that never goes online: every fetch fails at once.</summary>
internal sealed class OfflineApi : IMWApiManager
{
    public event EventHandler<UserRecordFetchedEventArgs>? UserRecordFetched
    {
        // Handlers are not stored, because the event is never raised here.
        add { }
        remove { }
    }

    /// <summary>
    /// The invariant culture keeps the slashes, so failure receives text such as 03/10/2024 on any
    /// machine.
    /// </summary>
    public void FetchPuzzleDataForDate(int puzzleType, DateTime date, Action<string> success, Action<string> failure) =>
        failure(date.ToString("MM/dd/yyyy", System.Globalization.CultureInfo.InvariantCulture));

    public void FetchFeaturedSets(Action success, Action? failure) => failure?.Invoke();

    public void FetchBonusSetsOrder(Action? success, Action? failure) => failure?.Invoke();

    public void FetchUserRecord(Action success, Action? failure) => failure?.Invoke();

    public void UpdateUserData(Action? success, Action? failure) => failure?.Invoke();
}
