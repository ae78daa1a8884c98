/*
 * Turns achievement progress into badge counts: once Init has subscribed, a progress event makes
 * the manager recount, derive the profile and total counts, and raise its own event. That event
 * carries no numbers, so a badge such as NotificationDisplay reads its category's count back
 * through GetNotificationCountForCategory.
 */
using Managers.AchievementSystem;
using MWUtils;

namespace Managers;

/// <summary>
/// The in-app badge counts, one per category, and the event that tells the badges to redraw. The claimable
/// achievements are the only source: they badge the profile tab and the achievements button.
/// </summary>
public sealed class NotificationManager : SingletonBase<NotificationManager>
{
    // Nothing badges these four categories: their counts stay 0.
    private readonly int _homeNotificationCount = 0;
    private readonly int _scoreNotificationCount = 0;
    private readonly int _calendarNotificationCount = 0;
    private readonly int _bonusNotificationCount = 0;
    private int _profileNotificationCount;
    private int _totalNotificationCount;
    private int _completedAchievementCount;
    private bool _subscribed;

    public enum NotificationCategory
    {
        HOME = 0,
        PROFILE = 1,
        SCORE = 2,
        CALENDAR = 3,
        BONUS = 4,
        ALL = 5,
        ACHIEVEMENTS = 6,
    }

    public event Action? OnNotificationCountsUpdated;

    /// <summary>
    /// Counts nothing itself: the counts stay 0 until OnAchievementProgressUpdated first runs.
    /// </summary>
    public void Init()
    {
        // Without this guard a second call would add the handler again, and one progress event
        // would redraw the badges twice.
        if (!_subscribed)
        {
            _subscribed = true;
            AchievementManager.Instance.OnAchievementProgressUpdated += OnAchievementProgressUpdated;
        }
    }

    /// <summary>
    /// A value outside the enum gives 0, which hides the badge.
    /// </summary>
    public int GetNotificationCountForCategory(NotificationCategory category) => category switch
    {
        NotificationCategory.HOME => _homeNotificationCount,
        NotificationCategory.PROFILE => _profileNotificationCount,
        NotificationCategory.SCORE => _scoreNotificationCount,
        NotificationCategory.CALENDAR => _calendarNotificationCount,
        NotificationCategory.BONUS => _bonusNotificationCount,
        NotificationCategory.ALL => _totalNotificationCount,
        NotificationCategory.ACHIEVEMENTS => _completedAchievementCount,
        _ => 0,
    };

    public void OnAchievementProgressUpdated()
    {
        _completedAchievementCount = AchievementManager.Instance.GetClaimableAchievementCount();
        UpdateTotals();
    }

    private void UpdateTotals()
    {
        _profileNotificationCount = _completedAchievementCount;
        // The profile count is left out because it repeats the achievements: 3 claimable give a
        // total of 3, not 6.
        _totalNotificationCount = _completedAchievementCount + _homeNotificationCount + _scoreNotificationCount + _calendarNotificationCount + _bonusNotificationCount;
        // Raised last, so handlers read the new counts.
        OnNotificationCountsUpdated?.Invoke();
    }
}
