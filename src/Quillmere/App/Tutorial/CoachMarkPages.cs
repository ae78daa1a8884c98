using Quillmere.Engine.UI;
using static Components.Tutorial.CoachMarks;

namespace Components.Tutorial;

/// <summary>The coach-mark pages of the login, home and solving screens, pointing at the widgets they explain.</summary>
public static class CoachMarkPages
{
    /// <summary>The solving page shown only while the first puzzle's hints are free; skipped otherwise.</summary>
    public const int FREE_HINTS_PAGE = 2;

    public static IReadOnlyList<Page> Login(Widget signIn, Widget guest) =>
    [
        new("Welcome to Quillmere!\nA fresh crossword every day, free to play.", 0.28f, [new Arrow(guest, FromAbove: false)], [NEXT]),
        new("Sign in to keep your coins, streak and solved puzzles on every device. Or jump straight in as a guest.", 0.28f, [new Arrow(signIn, FromAbove: true)], [BACK, "Got it"]),
    ];

    public static IReadOnlyList<Page> Home(Widget puzzles, Widget? streak, Widget? coins, Widget navigation)
    {
        var pages = new List<Page>
        {
            new("Two new puzzles every day: the daily crossword and the Quill Plus.", 0.3f, [new Arrow(puzzles, FromAbove: true)], [NEXT]),
        };
        if (streak is not null)
        {
            pages.Add(new("Solve on days in a row to grow your streak.", 0.72f, [new Arrow(streak, FromAbove: false)], [BACK, NEXT]));
        }

        if (coins is not null)
        {
            pages.Add(new("Coins buy hints and unlock past puzzles. Tap here for more.", 0.45f, [new Arrow(coins, FromAbove: false)], [BACK, NEXT]));
        }

        pages.Add(new("Past puzzles, your profile and your scores are down here.", 0.5f, [new Arrow(navigation, FromAbove: true)], [BACK, "Let's play"]));
        return pages;
    }

    public static IReadOnlyList<Page> Solving(Widget clueBar, Widget keyboard, Widget menuBar) =>
    [
        new("Tap a square to choose its word. Tap it again to switch between across and down.", 0.3f, [new Arrow(clueBar, FromAbove: true)], [NEXT]),
        new("Type your answers on the keyboard below, or on your own.", 0.3f, [new Arrow(keyboard, FromAbove: true)], [BACK, NEXT]),
        new("Your first puzzle is on us: every hint is free!", 0.45f, [new Arrow(menuBar, FromAbove: false)], [BACK, NEXT]),
        new("Hints live up here: show errors, reveal ten letters or a whole word. The menu holds settings and this tour.", 0.45f, [new Arrow(menuBar, FromAbove: false)], [BACK, "Start solving"]),
    ];
}
