/*
 * Plays the score screen's theme card frame by frame and reads the text that is really drawn, so a
 * fault lasting a single frame is caught. The test opens the scores tab through the tab bar, finds
 * the card two parents above the theme panel, and draws it with its own camera before each step.
 * Two patterns turn the drawn lines back into theme names, which the frame checks compare and
 * collect.
 */
using System.Text.RegularExpressions;
using Components;
using Managers;
using Mediators;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.UI;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens;

/// <summary>The scores screen's theme card as drawn, frame by frame, while it turns from theme to theme.</summary>
public sealed partial class ScoresThemeCardTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    public void A_turn_shows_one_whole_theme_at_a_time_over_the_card_and_nothing_cut_at_its_edge(int width, int height)
    {
        using var rig = new HomeRig(service);
        rig.App.Headless.Resize(width, height);
        rig.OpenTab(rig.Bar.ScoreBtn!, GameController.SCORES_SCENE);
        ThemeStatusControl theme = rig.App.Find<ScoresSceneMediator>().ThemeStatus!;
        var card = theme.SceneObject.Parent!.Parent!;
        Camera camera = card.GetComponentInParent<UIRoot>()!.Camera;
        var whole = new HashSet<string>();

        // The opening slide and two automatic turns.
        for (int frame = 0; frame < 60 * (2 * (int)theme.RotationPauseTime + 2); frame++)
        {
            IReadOnlyList<LayerFrame.TextRun> runs = LayerFrame.Draw(card, camera).TextRuns;
            foreach (LayerFrame.TextRun run in runs.Where(r => r.Cut))
            {
                Assert.True(run.Alpha <= 0.5f, $"frame {frame}: '{run.Text}' is cut at the card's edge at alpha {run.Alpha:0.00}");
            }

            // Lines that name no theme give null and are dropped here; the two lines of one theme
            // give the same name and count once.
            string[] names = [.. runs.Select(r => ThemeOf(r.Text)).OfType<string>().Distinct()];
            Assert.True(names.Length <= 1, $"frame {frame}: two themes at once: {string.Join(", ", names)}");
            if (names.Length == 1 && runs.Where(r => ThemeOf(r.Text) is not null).All(r => r.Alpha >= 0.99f && !r.Cut && !r.Covered))
            {
                whole.Add(names[0]);
            }

            rig.App.Headless.Step();
        }

        // The set ignores repeats, so three means the opening theme and the one after each turn
        // were all seen whole.
        Assert.Equal(3, whole.Count);
    }

    /// <summary>The theme a line of the card names ("0BookSmartspuzzlessolved", "BestBookSmartsTime:N/A"), glyphs without spaces.</summary>
    private static string? ThemeOf(string line) =>
        SolvedLine().Match(line) is { Success: true } solved ? solved.Groups[1].Value
        : BestLine().Match(line) is { Success: true } best ? best.Groups[1].Value
        : null;

    /// <summary>
    /// The optional s also accepts the singular, as in "1Wildcardspuzzlesolved", which gives
    /// "Wildcards".
    /// </summary>
    [GeneratedRegex("^[0-9]+(.+?)puzzles?solved$")]
    private static partial Regex SolvedLine();

    /// <summary>
    /// The colon keeps a title ending in Time intact: "BestTVTimeTime:N/A" gives "TVTime".
    /// </summary>
    [GeneratedRegex("^Best(.+)Time:")]
    private static partial Regex BestLine();
}
