/*
 * Draws the achievements section of the test panel and fakes daily solves to move achievements
 * forward. A register button runs RegisterSolves, which fakes the solves one by one and then
 * updates achievement progress. The date of the last fake solve lives in the pane, so successive
 * presses carry on further into the past.
 */
using System.Globalization;
using System.Numerics;
using Core.Hosting;
using Quillmere.Engine.Platform;
using Managers;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Achievements;
using Quillmere.Engine.UI.Immediate;
using static Crossword.Puzzle;

namespace Test.IMGUI;

/// <summary>Registers fake daily solves, walking back one day per solve, and claims finished achievement levels.</summary>
public sealed class AchievementsPane : TestGUIPaneBase
{
    public const string STATS_ID_PREFIX = "qul";

    // Fake solves all take no time.
    private const int _lastSolveTimeUsed = 0;

    public AchievementsPane(DateTime today) => _lastUsedPuzzleDate = today.Date;

    /// <summary>The day of the last fake solve; each solve registers the day before it.</summary>
    public DateTime _lastUsedPuzzleDate { get; private set; }

    public Vector2 scrollPosition { get; private set; }

    public void Draw(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        gui.Label("Achievements");
        foreach ((string label, int solves) in (ReadOnlySpan<(string, int)>)[("Register 1 Daily Puzzle Solved", 1), ("Register 7 Daily puzzle solves", 7), ("Register 365 Daily puzzle solves", 365)])
        {
            if (gui.Button(label))
            {
                RegisterSolves(solves);
            }
        }

        // The returned position is stored and passed in again at the next draw; without that the
        // list would not stay scrolled.
        scrollPosition = gui.BeginScrollView(scrollPosition, 350, 600);
        foreach (UserAchievementBase achievement in AchievementManager.Instance.GetAchievements(false))
        {
            int progress = achievement.GetCurrentLevelProgress();
            gui.Label(achievement.GetTitle());
            gui.Label(progress.ToString(CultureInfo.InvariantCulture) + "%");
            // The progress test comes first, so the Claim button is drawn only for a level at
            // exactly 100 percent.
            if (progress == 100 && gui.Button("Claim"))
            {
                AchievementManager.Instance.ClaimLevelUp(achievement.GetAchievementType());
            }
        }

        gui.EndScrollView();
    }

    /// <summary>Fake solves of the days before the last one used, then one progress update and the click.</summary>
    public void RegisterSolves(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RegisterFakeDailySolve();
        }

        // Progress is updated once after the whole batch, so a press for 365 solves costs one
        // update, not 365.
        AchievementManager.Instance.UpdateAllAchievementProgress();
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
    }

    private void RegisterFakeDailySolve()
    {
        // The step back comes before any check, so today itself is never registered and a skipped
        // solve still uses up its day. Starting from 10 March, a press for 7 registers 9 March
        // down to 3 March, and the next press begins at 2 March.
        _lastUsedPuzzleDate = _lastUsedPuzzleDate.AddDays(-1);
        if (!GameController.HasInstance || GameController.Instance is not { dailyPuzzleMgr: { } daily, statsMgr: { } stats })
        {
            return;
        }

        // Days before the first puzzle are skipped. The date only moves back, so the rest of the
        // batch is skipped as well.
        if (_lastUsedPuzzleDate < daily.FIRST_PUZZLE_DATE)
        {
            return;
        }

        string puzzleID = _lastUsedPuzzleDate.ToPuzzleID();
        daily.UnlockPuzzle(puzzleID);
        daily.SetPuzzleCompleted(puzzleID, true);
        daily.SavePuzzleProgress();
        // The stats ID is the prefix plus a six-digit date: 9 March 2024 gives "qul240309".
        stats.RegisterSolve(_lastUsedPuzzleDate, _lastSolveTimeUsed, STATS_ID_PREFIX + _lastUsedPuzzleDate.ToString("yyMMdd", CultureInfo.InvariantCulture), CrosswordPuzzleType.Daily);
        HostServices.Logger.Debug("Registering Solve for " + _lastUsedPuzzleDate.ToString(CultureInfo.InvariantCulture) + "   in " + _lastSolveTimeUsed.ToString(CultureInfo.InvariantCulture) + " seconds");
    }
}
