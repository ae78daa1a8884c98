/*
 * Gives the shared buy window its wording for featured puzzles and reports its closing to
 * analytics. Build creates the window and has the inherited BuildParts fill it; the base class
 * takes the three sentences through the format overrides. SetGroupSetID has to come before the
 * close for the event to name the set.
 */
using System.Text;
using Managers;
using Quillmere.Engine;

namespace Components.Windows;

/// <summary>The buy window of a featured set: the whole set, or the one puzzle that was tapped.</summary>
public sealed class FeaturedSpendCoinsDisplay : BaseSpendCoinsDisplay
{
    public const string FEATURED_BUY_CANCEL = "FEATURED_BUY_CANCEL";
    public const string TITLE = "Featured Puzzles";

    /// <summary>
    /// Parsed once per type and reused. {0} is the coin amount in all three; only the single-puzzle
    /// sentence also needs {1}.
    /// </summary>
    private static readonly CompositeFormat _SpendSetString = CompositeFormat.Parse("Spend {0} Coins, Get the\nFull Set of Featured Puzzles");
    private static readonly CompositeFormat _SpendSetCompleteString = CompositeFormat.Parse("Spend {0} Coins, Complete the\nFull Set of Featured Puzzles");
    private static readonly CompositeFormat _SpendThemeString = CompositeFormat.Parse("Spend {0} Coins, Get this\n{1} Puzzle");

    public string _GroupID { get; private set; } = "";

    protected override CompositeFormat SpendSetFormat => _SpendSetString;

    protected override CompositeFormat SpendSetCompleteFormat => _SpendSetCompleteString;

    protected override CompositeFormat SpendThemeFormat => _SpendThemeString;

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static FeaturedSpendCoinsDisplay Build(SceneObject parent, string name = "FeaturedSpendCoinsPopup")
    {
        var window = new FeaturedSpendCoinsDisplay { WindowName = "FeaturedSpendCoinsWindow" };
        BuildParts(window, WindowChrome.Build(parent, name, window), TITLE);
        return window;
    }

    /// <summary>
    /// Null is stored as empty text, so _GroupID is never null.
    /// </summary>
    public override void SetGroupSetID(string setID) => _GroupID = setID ?? "";

    public override void OnCloseWindow()
    {
        // Sent before the base closes the window, with the id last set, or empty text if none was.
        AnalyticsService.TrackEvent(FEATURED_BUY_CANCEL, new Dictionary<string, object?> { ["FeaturedPuzzleSet"] = _GroupID });
        base.OnCloseWindow();
    }
}
