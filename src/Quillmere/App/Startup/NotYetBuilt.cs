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

    /// <summary>The interstitial ad pacing (commerce).</summary>
    public static class InterstitialPacing
    {
        public static void Create() => Skipped("interstitial pacing");

        /// <summary>No flags ask for an ad before a puzzle: <paramref name="next"/> runs at once.</summary>
        public static void SetupInitialAd(Action next)
        {
            ArgumentNullException.ThrowIfNull(next);
            Skipped("before-puzzle interstitial");
            next();
        }

        /// <summary>The mid-puzzle and near-end ads of today's puzzle: no flags, so no ad and no mark.</summary>
        public static void CheckPuzzleAdStatus(string puzzleId) => Skipped("puzzle ad pacing of " + puzzleId);

        public static string FlagsFile => throw new InvalidOperationException("Interstitial pacing is not built yet; nothing asks for its flags.");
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

    public static class RatePrompt
    {
        public static void Init() => Skipped("rate prompt");

        /// <summary>No rating window opens, so the request completes at once.</summary>
        public static void RequestAppRating(Action onRequestReviewComplete)
        {
            ArgumentNullException.ThrowIfNull(onRequestReviewComplete);
            Skipped("rate prompt request");
            onRequestReviewComplete();
        }
    }

    private static void Skipped(string what) => HostServices.Logger.Debug("Not built yet, skipped: " + what);
}
