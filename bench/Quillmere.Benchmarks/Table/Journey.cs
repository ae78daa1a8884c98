namespace Quillmere.Benchmarks.Table;

/// <summary>
/// The player's way through the app that the rows measure, as taps at places of the phone-shaped (450x800) window:
/// the first launch's guest start, today's daily puzzle from home, the solving screen's menu back home, the calendar.
/// </summary>
internal static class Journey
{
    public const int Width = 450;
    public const int Height = 800;

    public const string HomeSettled = "Home screen settled";

    /// <summary>A first launch to home as a guest, then once through the solving screen so that its coach marks are seen.</summary>
    public static void Seed(DrivenApp app)
    {
        app.Expect("Coach marks shown: LoginScene page 1");
        app.Then(() => app.Click(59f / Width, 46f / Height), "Coach marks ended: LoginScene");
        app.Then(() => app.Click(225f / Width, 537f / Height), HomeSettled);
        OpenDaily(app);
        app.Then(() => app.Click(59f / Width, 46f / Height), "Coach marks ended: SolvingScene");
        LeavePuzzle(app);
    }

    /// <summary>Home's daily puzzle, its intro window closed with Enter.</summary>
    public static void OpenDaily(DrivenApp app)
    {
        app.Then(() => app.Click(158f / Width, 603f / Height), "Window shown: SolvingIntroWindow");
        app.Then(() => app.PressKey("Return"), "Window closed: SolvingIntroWindow");
    }

    /// <summary>The solving screen's menu, then its "Leave puzzle", back to home.</summary>
    public static void LeavePuzzle(DrivenApp app)
    {
        app.Then(() => app.Click(28f / Width, 765f / Height), "Window shown: BurgerMenu");
        app.Then(() => app.Click(225f / Width, 533f / Height), HomeSettled);
    }

    /// <summary>The calendar by its tab, once its month has slid in.</summary>
    public static void OpenCalendar(DrivenApp app) =>
        app.Then(() => app.Click(135f / Width, 760f / Height), "Calendar month shown: ");
}
