using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// The one place for each subsystem the shell calls but that is not built yet. Each nested class is that
/// subsystem's seam: its members do exactly what the app does without it (nothing is created, nothing is shown)
/// and hand on to the next step at once, so every call site goes through here until the subsystem lands and
/// replaces its seam. None of them pretends the subsystem worked.
/// </summary>
public static class NotYetBuilt
{
    /// <summary>The coin store's purchases (commerce): the home screen shows no add-coins button while nothing can be bought.</summary>
    public static class CoinStore
    {
        public static bool IsAvailable => false;
    }

    public static class Inventory
    {
        public static void Create() => Skipped("inventory manager");
    }

    /// <summary>The thirty-day pass: never active, and the puzzle block shows no pass button.</summary>
    public static class Pass
    {
        public static void Create() => Skipped("thirty-day pass manager");

        public static bool HasActiveThirtyDayPass() => false;
    }

    public static class ProductData
    {
        public static void Init() => Skipped("product data");
    }

    public static class Purchases
    {
        public static void Create() => Skipped("purchase manager");
    }

    public static class Announcements
    {
        /// <summary>The trigger of the announcements shown after a solve.</summary>
        public const string PUZZLE_COMPLETE = "PUZZLE_COMPLETE";

        public static void Init() => Skipped("announcements");

        /// <summary>No announcement qualifies: <paramref name="complete"/> runs at once.</summary>
        public static void CheckAndShowHomeAnnouncements(Action complete)
        {
            ArgumentNullException.ThrowIfNull(complete);
            Skipped("home announcements");
            complete();
        }

        /// <summary>No announcement shows, so the chain goes on at once.</summary>
        public static void CheckAndShowAnnouncements(string trigger, Action onComplete)
        {
            ArgumentNullException.ThrowIfNull(onComplete);
            Skipped("announcements for " + trigger);
            onComplete();
        }

        /// <summary>Nothing counts prerequisites yet.</summary>
        public static void GivePrerequisite(string prerequisite) => Skipped("announcement prerequisite " + prerequisite);
    }

    private static void Skipped(string what) => HostServices.Logger.Debug("Not built yet, skipped: " + what);
}
