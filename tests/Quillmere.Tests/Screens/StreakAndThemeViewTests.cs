/*
 * Checks two timed views by advancing a headless host and reading their state between steps. For
 * the results panel, a mediator picks one of three streak blocks from the orientation and tablet
 * flags, then shows it once its delay has run out. For the theme panel, a helper builds a control
 * with a seeded random source, and the tests set its index, let it turn by itself or press its
 * buttons. The times in a test add up from one call to the next, so changing one advance moves the
 * later checks.
 */
using System.Numerics;
using Components;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;

namespace Quillmere.Tests.Screens;

/// <summary>The streak views of the results panel and the scores screen's turning theme panel, on the host clock.</summary>
public sealed class StreakAndThemeViewTests : IDisposable
{
    /// <summary>
    /// The order matters: the tests compare theme indexes with positions here, from 0 (Book Smarts)
    /// to 6 (Sports and Games).
    /// </summary>
    private static readonly string[] Titles = ["Book Smarts", "TV Time", "Music Boxes", "Wildcards", "Remember When", "Movie Madness", "Sports and Games"];

    private readonly PlatformServices _services = PlatformServices.CreateInMemory(resources: new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
    private readonly HeadlessHost _headless;

    public StreakAndThemeViewTests() => _headless = new HeadlessHost(_services, width: 1080, height: 1920);

    public void Dispose()
    {
        // The host goes first because it was built on the services.
        _headless.Dispose();
        _services.Dispose();
    }

    [Theory]
    [InlineData(false, false, "Phone")]
    [InlineData(true, false, "Phone")]
    [InlineData(false, true, "Tablet Portrait")]
    [InlineData(true, true, "Tablet Landscape")]
    public void The_results_streak_is_the_phone_one_unless_on_a_tablet_and_shows_after_its_delay(bool landscape, bool tablet, string expected)
    {
        SceneObject parent = _headless.Host.CreateObject("Results");
        var blocks = new[] { "Phone", "Tablet Portrait", "Tablet Landscape" }.ToDictionary(n => n, n => StreakComponent.Build(parent, n));
        var mediator = parent.AddComponent(new StreakComponentMediator
        {
            PhoneStreak = blocks["Phone"].SceneObject,
            TabletPortraitStreak = blocks["Tablet Portrait"].SceneObject,
            TabletLandscapeStreak = blocks["Tablet Landscape"].SceneObject,
            DelayToEnable = 0.3f,
        });
        // One frame passes before the setup, and all three blocks must already be hidden by then.
        _headless.Step();
        Assert.All(blocks.Values, b => Assert.False(b.SceneObject.ActiveSelf));

        // Landscape counts only on a tablet: true and false here still choose the phone block.
        mediator.SetUp(landscape, tablet);
        Assert.Same(blocks[expected], mediator.streakComp);
        Assert.Same(blocks[expected].StreakNumLabel, mediator.StreakDays);
        mediator.Play();
        // 0.25 s falls short of the 0.3 s delay; the next 0.1 s makes 0.35 s and passes it.
        _headless.Advance(0.25);
        Assert.False(blocks[expected].SceneObject.ActiveSelf);
        _headless.Advance(0.1);
        Assert.Equal([expected], blocks.Where(b => b.Value.SceneObject.ActiveSelf).Select(b => b.Key));
    }

    /// <summary>The texts of one theme: the singular only for exactly "1"; the rest x follows the longer text's length.</summary>
    [Theory]
    [InlineData("1", "4:05", "1 Wildcards puzzle solved", "Best Wildcards Time: 4:05")]
    [InlineData("0", "N/A", "0 Wildcards puzzles solved", "Best Wildcards Time: N/A")]
    [InlineData("12", "10:30", "12 Wildcards puzzles solved", "Best Wildcards Time: 10:30")]
    public void A_theme_shows_its_solves_and_best_time(string solved, string best, string solvedText, string bestText)
    {
        ThemeStatusControl control = Theme(seed: 0, themes: [new ThemeDataVO("Wildcards", solved, best, default, new DateTime(2026, 1, 14))]);
        // The only theme is at 0, so the index is set by hand and the result does not hang on
        // where the panel started.
        control.ThemeIndex = 0;
        control.SetThemeDisplay();
        Assert.Equal((solvedText, bestText, "Icons/Wildcards", "Wildcards"), (control.NumSolved!.Text, control.BestTimes!.Text, control.ThemePic!.SpriteName, control.ThemeSelected));
        // For 12 solves the first text has 27 characters and the second 26, so 27 decides the rest
        // x; for no solves it is 26 against 24.
        int longer = Math.Max(solvedText.Length, bestText.Length);
        Assert.Equal(control.SetXOffset(longer), control.XOffSetAnimation);
        // The slide effect must come back to the same x that the text length gave, or the panel
        // would settle off its place.
        Assert.Equal(control.XOffSetAnimation, control.TransEffectThemeStatus!.OffSetX);
        Assert.Equal((0f, 65f), (control.SetXOffset(33), control.SetXOffset(24)));
    }

    [Fact]
    public void The_panel_turns_every_five_seconds_wrapping_past_the_last_theme_and_never_starts_on_the_seventh()
    {
        ThemeStatusControl control = Theme(seed: 1);
        Assert.InRange(control.ThemeIndex, 0, 5);
        // Starts from the last theme so that the first turn is the one that has to wrap.
        control.ThemeIndex = 6;

        _headless.Advance(4.9);
        Assert.Equal(6, control.ThemeIndex);
        _headless.Advance(0.15);
        // Seven is one past the last index and holds only briefly: the turn raises the index
        // first, and within the next 0.1 s it is back at 0.
        Assert.Equal(7, control.ThemeIndex);
        _headless.Advance(0.1);
        Assert.Equal(0, control.ThemeIndex);
        _headless.Advance(5);
        Assert.Equal(1, control.ThemeIndex);

        // The texts change at the slide's midpoint, while the panel is out of view.
        _headless.Advance(3);
        // The selected title is checked apart from the index because it follows later, when the
        // slide reaches its midpoint.
        Assert.Equal(Titles[1], control.ThemeSelected);
    }

    [Fact]
    public void A_swipe_turns_by_hand_wrapping_below_the_first_theme_and_after_it_one_chain_turns_every_five_seconds()
    {
        bool swiping = false;
        ThemeStatusControl control = Theme(seed: 2);
        // The delegate reads the local variable on each call, so changing the variable below is
        // enough to begin or end the swipe.
        control.IsSwiping = () => swiping;
        _headless.Advance(1);
        control.ThemeIndex = 0;

        swiping = true;
        _headless.Step();
        control.OnClickBackButton(false);
        _headless.Step();
        // With the swipe still on, the back press has not moved the index a frame later.
        Assert.Equal(0, control.ThemeIndex);

        // A one-frame forward swipe: back below the first theme, and the turning starts again as it ends.
        swiping = false;
        control.OnClickNextButton(true);
        _headless.Advance(0.2);
        Assert.Equal(6, control.ThemeIndex);

        // One turn per five seconds from here, not two or three at once.
        _headless.Advance(4.7);
        // 0.2 s and 4.7 s make 4.9 s since the swipe, just short of a turn; the next 0.4 s passes
        // five seconds and wraps 6 to 0.
        Assert.Equal(6, control.ThemeIndex);
        _headless.Advance(0.4);
        Assert.Equal(0, control.ThemeIndex);
        _headless.Advance(4.5);
        // Now 9.8 s after the swipe. A second chain left over from before it would have added a
        // turn by this point; the single one turns again before 10.6 s.
        Assert.Equal(0, control.ThemeIndex);
        _headless.Advance(0.8);
        Assert.Equal(1, control.ThemeIndex);
    }

    /// <summary>
    /// Builds a panel with its picture and labels. Without given themes it uses all seven titles,
    /// each with its own index as the solved count and dates on consecutive days.
    /// </summary>
    private ThemeStatusControl Theme(int seed, ThemeDataVO[]? themes = null)
    {
        SceneObject obj = _headless.Host.CreateObject("Theme Status");
        obj.AddComponent(new Widget { Size = new Vector2(836, 300) });
        Label Text(string name) => obj.CreateChild(name).AddComponent(new Label());
        var control = obj.AddComponent(new ThemeStatusControl
        {
            ThemePic = obj.CreateChild("Pic").AddComponent(new Sprite()),
            NumSolved = Text("Solved"),
            BestTimes = Text("Best"),
            MorePuzzles = Text("More"),
            Randomizer = new Random(seed),
            ThemeDataInfo = themes ?? [.. Titles.Select((t, i) => new ThemeDataVO(t, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "N/A", default, new DateTime(2026, 1, 11).AddDays(i)))],
        });
        // The control runs one frame before a test gets it, so the tests count their time from
        // after that frame.
        _headless.Step();
        return control;
    }
}
