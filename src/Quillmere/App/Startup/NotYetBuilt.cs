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
