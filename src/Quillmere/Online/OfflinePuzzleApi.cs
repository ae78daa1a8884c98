using System.Globalization;

namespace Managers;

/// <summary>The publisher calls of a run that never goes online (the start-up's throw-away screens): each fails at once.</summary>
public sealed class OfflinePuzzleApi : IMWApiManager
{
    public event EventHandler<UserRecordFetchedEventArgs>? UserRecordFetched
    {
        add { }
        remove { }
    }

    public void FetchPuzzleDataForDate(int puzzleType, DateTime date, Action<string> success, Action<string> failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        failure(date.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture));
    }

    public void FetchFeaturedSets(Action success, Action? failure) => failure?.Invoke();

    public void FetchBonusSetsOrder(Action? success, Action? failure) => failure?.Invoke();

    public void FetchUserRecord(Action success, Action? failure) => failure?.Invoke();

    public void UpdateUserData(Action? success, Action? failure) => failure?.Invoke();
}
