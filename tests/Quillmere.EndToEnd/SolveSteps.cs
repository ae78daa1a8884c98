using System.Globalization;
using Crossword;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The steps of a solve in the real window that several window tests share: today's card on home, the solving
/// screen's intro, typing every answer from the puzzle's solution, the results over the grid and their way home.
/// </summary>
internal sealed class SolveSteps(ITestOutputHelper output)
{
    public const uint Accent = 0x2F5F8Fu;
    public const uint Gold = 0xE0A526u;
    public const uint Surface = 0xFFFDF9u;
    public const uint Success = 0x3D7A4Fu;

    private const string WindowShown = "Window shown: ";
    private const string HomeSettled = "Home screen settled";

    // The screen reads one typed letter a frame (and drops keys during the pause before the next word, which ends
    // with the next word's selection): one key each 70 ms leaves room for a slow software-rendered frame.
    private static readonly TimeSpan KeyPace = TimeSpan.FromMilliseconds(70);

    /// <summary>
    /// The home screen once its arrival has settled: today's card with its two solve buttons side by side (daily
    /// left, plus right) and the coin balance with its gold coin at the top. A solved puzzle's button takes its
    /// solved face, out of the accent colour.
    /// </summary>
    public async Task<(PngImage Shot, PixelRect Daily, PixelRect Plus)> Home(RunningDesktop app, string name, bool dailySolved = false)
    {
        await SettleHome(app, name);
        PngImage home = Keep(await app.Screenshot(), name);

        PixelRect card = home.Regions(Surface, 5000)[0];
        var buttons = home.Regions(Accent, 3000).Where(card.Contains).OrderBy(r => r.Left).ToList();
        Assert.True(home.Regions(Gold, 100).Any(r => r.Bottom < home.Height / 4), "no coin balance at the top of the home screen");
        if (dailySolved)
        {
            PixelRect plus = Assert.Single(buttons);
            var daily = new PixelRect(card.Left + card.Right - plus.Right, plus.Top, card.Left + card.Right - plus.Left, plus.Bottom);
            Assert.True(home.Count(Accent, daily) < daily.Area / 4 && home.Count(Success, daily) > 100, "the daily puzzle's button does not show it as solved");
            return (home, daily, plus);
        }

        Assert.True(buttons.Count == 2 && buttons[0].Right < buttons[1].Left && Math.Abs(buttons[0].Top - buttons[1].Top) < 4, "today's card does not show the daily and plus solve buttons");
        return (home, buttons[0], buttons[1]);
    }

    /// <summary>
    /// Waits for the end of home's arrival (the last "Screen ready" of home on): a window it opens on the way (the
    /// sign-in reward, or the one-time introduction of a first completed achievement after the first solve) is
    /// taken with its main button, the one accent face on its card.
    /// </summary>
    public async Task SettleHome(RunningDesktop app, string name)
    {
        int arrival = app.MarkOfLast("Screen ready: HomeScene");
        int from = arrival;
        bool settled = false;
        while (true)
        {
            var (text, next) = await app.WaitForAnyAfter(from, settled ? [WindowShown] : [WindowShown, HomeSettled]);
            from = next;
            if (text == HomeSettled)
            {
                // The introduction is opened just before the arrival settles, so its window arrives after the line.
                settled = true;
                if (!app.HasLineAfter(arrival, "Message window: "))
                {
                    return;
                }

                continue;
            }

            PngImage veiled = Keep(await app.Screenshot(), name.Replace(".png", "-window.png", StringComparison.Ordinal));
            PixelRect? window = veiled.Bounds(Surface);
            PixelRect? proceed = veiled.Regions(Accent, 2000).Where(r => window?.Contains(r) == true).Select(r => (PixelRect?)r).FirstOrDefault();
            Assert.True(proceed is not null, "a window over the home screen without a main button");
            await app.Then(() => app.ClickPixel(veiled, proceed.Value.Centre), "Window closed: ");
            if (settled)
            {
                return;
            }
        }
    }

    /// <summary>The solving screen (opened once per launch) after a solve button: its intro window (a card with one accent button), closed with Enter.</summary>
    public async Task<PngImage> OpenSolving(RunningDesktop app, string name, bool firstVisit = false)
    {
        await app.WaitForLine("Screen ready: SolvingScene");
        await app.WaitForLineAfter(app.MarkOfLast("Screen ready: SolvingScene"), "Window shown: SolvingIntroWindow");
        PngImage intro = Keep(await app.Screenshot(), name.Replace(".png", "-intro.png", StringComparison.Ordinal));
        PixelRect? card = intro.Bounds(Surface);
        Assert.True(card is { Area: > 30000 } && intro.Regions(Accent, 2000).Any(card.Value.Contains), "no intro window with its play button");
        await app.Then(() => app.PressKey("Return"), "Window closed: SolvingIntroWindow");

        // A player's first visit follows the intro with the solving screen's coach marks, skipped.
        if (firstVisit)
        {
            Keep(await app.SkipCoachMarks("SolvingScene"), name.Replace(".png", "-coach-marks.png", StringComparison.Ordinal));
        }

        return Keep(await app.Screenshot(), name);
    }

    public static async Task<AnswerPlan> Plan(PublisherService service, Puzzle.CrosswordPuzzleType type, string series, DateTime date)
    {
        var puzzle = new Puzzle(type);
        puzzle.LoadData(await service.Puzzle(series, date));
        return new AnswerPlan(puzzle);
    }

    /// <summary>
    /// Each word the screen selects gets the letters of its empty squares, and the next word waits for the screen to
    /// select the word the plan expects, which it does once the pause after the last letter is over (keys typed
    /// during it are dropped). After a revealed word, Tab first steps off it. The last word is followed by the
    /// results, which <see cref="SolvedOnScreen"/> waits for.
    /// </summary>
    public async Task TypeEveryAnswer(RunningDesktop app, AnswerPlan plan, bool stepOffRevealed)
    {
        if (stepOffRevealed)
        {
            plan.NextClue();
            await app.Then(() => app.PressKey("Tab"), Selection(plan.Selected));
        }

        while (!plan.GridFull)
        {
            output.WriteLine("Typing " + plan.Describe(plan.Selected));
            string letters = plan.TypeSelected();
            if (plan.GridFull)
            {
                await app.TypeLetters(letters, KeyPace);
            }
            else
            {
                await app.Then(() => app.TypeLetters(letters, KeyPace), Selection(plan.Selected));
            }
        }
    }

    /// <summary>
    /// The full, right grid opens the results over the solving screen: its veil dims the menu bar at the foot, which
    /// no part of the panel covers.
    /// </summary>
    public async Task SolvedOnScreen(RunningDesktop app, PngImage before, string name)
    {
        await app.WaitForLine("Results shown");
        PngImage solved = Keep(await app.Screenshot(), name);
        var lower = new PixelRect(0, solved.Height * 15 / 16, solved.Width, solved.Height);
        Assert.True(MeanBrightness(solved, lower) < MeanBrightness(before, lower) - 60, "the full grid opened no results over the solving screen");
    }

    /// <summary>
    /// The success panel, grown in over the grid: a card with the "Puzzle solved!" heading in the success green, the
    /// time and the top five, and its Next button in the accent colour, which leads on to the calendar and from there home.
    /// </summary>
    public async Task ResultsToHome(RunningDesktop app, string name)
    {
        // Its parts grow in one after another; the log says when the last has.
        await app.WaitForLine("Results shown");
        PngImage results = Keep(await app.Screenshot(), name);
        PixelRect? card = results.Bounds(Surface), next = null;
        if (card is { } c && c.Width > results.Width / 2 && c.Height > results.Height / 2 && c.Left > 0 && c.Right < results.Width)
        {
            next = results.Regions(Accent, 2000).Where(c.Contains).Select(r => (PixelRect?)r).FirstOrDefault();
        }

        Assert.True(next is not null, "no results panel with its Next button over the grid");
        Assert.True(results.Regions(Success, 30).Count(card!.Value.Contains) >= 5, "no success heading on the results panel");
        // Next leads to the calendar at the latest earlier date still open (a new guest has every past date
        // open), and its Home tab (the first of the tab bar at the window's foot) leads home.
        await app.Then(() => app.ClickPixel(results, next.Value.Centre), "Calendar month shown: ");
        Keep(await app.Screenshot(), name.Replace("results", "calendar", StringComparison.Ordinal));
        await app.Then(() => app.Click(0.09f, 0.95f), "Screen ready: HomeScene");
    }

    /// <summary>The line the solving screen logs when it selects <paramref name="word"/>.</summary>
    public static string Selection(Word word) =>
        "Word selected: " + word.clueNumber.ToString(CultureInfo.InvariantCulture) + (word.dir == Word.ACROSS ? " across" : " down");

    public static double MeanBrightness(PngImage shot, PixelRect area)
    {
        long sum = 0;
        for (int y = area.Top; y < area.Bottom; y++)
        {
            for (int x = area.Left; x < area.Right; x++)
            {
                sum += shot.Brightness(x, y);
            }
        }

        return (double)sum / area.Area;
    }

    private PngImage Keep(string path, string name) => KeptScreenshots.Keep(output, path, name);

    /// <summary>
    /// The middle of one of the five buttons of the solving screen's menu bar (menu, errors, reveal ten, reveal word,
    /// coins), found from the coin icon, the bar's one gold sprite: the icons sit in one band, drawn apart from the
    /// bar's colour, one group of columns per button.
    /// </summary>
    public static (int X, int Y) MenuBarSlot(PngImage shot, int slot)
    {
        PixelRect coin = shot.Regions(SolveSteps.Gold, 20).Where(r => r.Top > shot.Height / 2).OrderByDescending(r => r.Bottom).First();
        var band = new PixelRect(0, coin.Top, shot.Width, coin.Bottom);
        var counts = new Dictionary<uint, int>();
        for (int y = band.Top; y < band.Bottom; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                counts[shot.Pixel(x, y) >> 8] = counts.GetValueOrDefault(shot.Pixel(x, y) >> 8) + 1;
            }
        }

        uint bar = counts.MaxBy(c => c.Value).Key;
        int barBrightness = (int)((bar >> 16) + ((bar >> 8) & 0xFF) + (bar & 0xFF));
        var groups = new List<(int From, int To)>();
        for (int x = 0; x < shot.Width; x++)
        {
            bool drawn = Enumerable.Range(band.Top, band.Height).Any(y => Math.Abs(shot.Brightness(x, y) - barBrightness) > 90);
            if (!drawn)
            {
                continue;
            }

            if (groups.Count > 0 && x - groups[^1].To <= 12)
            {
                groups[^1] = (groups[^1].From, x);
            }
            else
            {
                groups.Add((x, x));
            }
        }

        Assert.True(groups.Count == 5, $"the menu bar shows {groups.Count} buttons, not 5");
        return ((groups[slot].From + groups[slot].To) / 2, (band.Top + band.Bottom) / 2);
    }
}
