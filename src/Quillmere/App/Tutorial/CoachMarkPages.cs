using Components;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using static Components.Tutorial.CoachMarks;

namespace Components.Tutorial;

/// <summary>
/// The coach-mark pages of the login, home and solving screens, pointing at the widgets they explain. Where a page
/// says where something is, the words hold in every layout: a page whose target a layout does not show points at
/// its stand-in and says so.
/// </summary>
public static class CoachMarkPages
{
    /// <summary>The solving page shown only while the first puzzle's hints are free; skipped otherwise.</summary>
    public const int FREE_HINTS_PAGE = 2;

    public static IReadOnlyList<Page> Login(Widget signIn, Widget guest) =>
    [
        new("Welcome to Quillmere!\nA fresh crossword every day, free to play.", [new Arrow(guest)], [NEXT]),
        new("Sign in to keep your coins, streak and solved puzzles on every device. Or jump straight in as a guest.", [new Arrow(signIn)], [BACK, "Got it"]),
    ];

    /// <summary>The home tour; the tabs page points at the tab bar in use, the one at the foot or the one at the side.</summary>
    public static IReadOnlyList<Page> Home(Widget puzzles, Widget? streak, Widget? coins, NavigationBarControl tabs, NavigationBarControl? sideTabs = null)
    {
        ArgumentNullException.ThrowIfNull(tabs);
        var pages = new List<Page>
        {
            new("Two new puzzles every day: the daily crossword and the Quill Plus.", [new Arrow(puzzles)], [NEXT]),
        };
        if (streak is not null)
        {
            pages.Add(new("Solve on days in a row to grow your streak.", [new Arrow(streak)], [BACK, NEXT]));
        }

        if (coins is not null)
        {
            pages.Add(new("Coins buy hints and unlock past puzzles. Tap here for more.", [new Arrow(coins)], [BACK, NEXT]));
        }

        Arrow Tab(Func<NavigationBarControl, Button?> tab) =>
            new((Widget)tab(tabs)!.Target!, sideTabs is null ? null : tab(sideTabs)?.Target as Widget);
        pages.Add(new("Past puzzles, your profile and your scores are a tap away on these tabs.", [Tab(t => t.CalendarBtn), Tab(t => t.ProfileBtn), Tab(t => t.ScoreBtn)], [BACK, "Let's play"]));
        return pages;
    }

    public static IReadOnlyList<Page> Solving(Widget clueBar, Widget keyboard, Widget menuBar) =>
    [
        new("Tap a square to choose its word: its clue shows here. Tap the square again to switch between across and down.", [new Arrow(clueBar)], [NEXT]),
        new("Type your answers on this keyboard, or on your own.", [new Arrow(keyboard, Otherwise: clueBar)], [BACK, NEXT])
        {
            OtherwiseText = "Type your answers on your keyboard: the letters fill the word whose clue shows here.",
        },
        new("Your first puzzle is on us: every hint in this bar is free!", [new Arrow(menuBar)], [BACK, NEXT]),
        new("Hints live in this bar: show errors, reveal ten letters or a whole word. The menu holds settings and this tour.", [new Arrow(menuBar)], [BACK, "Start solving"]),
    ];
}
