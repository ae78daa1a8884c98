/*
 * Drives the rate prompt through RateAppManager on a windows rig, with the solve count and the
 * page opener replaced by a field and a list. A test sets the count, opens the prompt, answers it
 * by click or key, and advances the rig so that windows can open, close and wait out the thanks
 * delay. Every path is judged by the same state: which window is shown, which pages were opened,
 * whether the player is marked as rated, and how often the request completed.
 */
using Components.Windows;
using Core.Config;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce.Rating;

/// <summary>The rate prompt after a solve: when it asks, what each answer does, and that its request ends exactly once.</summary>
public sealed class RatePromptTests : IDisposable
{
    private const string StorePage = "https://store.example.test/quillmere";

    private readonly WindowsRig _rig = new();
    private readonly List<string> _opened = [];
    private int _solves;
    private int _completes;

    /// <summary>
    /// The configuration is initialised before the store page is set in it, and the setting is not
    /// persisted. The prompt gets the solve count as a function, so a test can change _solves after
    /// this and the next request sees the new value.
    /// </summary>
    public RatePromptTests()
    {
        ConfigDatabase.Init();
        ConfigDatabase.SetString(GameModel.StorePageSetting, StorePage, persist: false);
        Prompt.Init(_rig.Windows.SysMsgCamera, () => _solves, _opened.Add);
        Prompt.OnRequestReviewComplete += () => _completes++;
    }

    private static RateAppManager Prompt => RateAppManager.Instance;

    /// <summary>
    /// The pattern is false for a missing window as well as a hidden one, so it can be read before
    /// the prompt was ever opened.
    /// </summary>
    private bool RateWindowShown => Prompt.RateWindow is { ShowPanel: true };

    private bool ThanksShown => Prompt.ThanksWindow is { ShowPanel: true };

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The asking counts 2, 5, 10 and 30 are tested next to counts that must not ask, such as 9 and
    /// 29, so a rule like "at least 10" would fail.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(31, false)]
    public void The_prompt_asks_only_at_the_listed_solve_counts(int solves, bool asks)
    {
        _solves = solves;

        Prompt.RequestAppRating();
        _rig.Advance(HeadlessAppRig.Settle);

        Assert.Equal(asks, RateWindowShown);
        // A request that does not ask must complete by itself, or its caller would wait forever;
        // one that asks stays open until the player answers.
        Assert.Equal(asks ? 0 : 1, _completes);
    }

    [Fact]
    public void A_player_who_rated_is_not_asked_again()
    {
        RateAppManager.HasUserRatedApp = true;
        // 30 is a count that would otherwise ask, so only the rated flag can be what keeps the
        // window away.
        _solves = 30;

        Prompt.RequestAppRating();
        _rig.Advance(HeadlessAppRig.Settle);

        Assert.False(RateWindowShown);
        Assert.Equal(1, _completes);
    }

    /// <summary>Closing without a star ends the request at once, opens nothing, and leaves the prompt for the next count.</summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("close button")]
    [InlineData("beside the card")]
    [InlineData("escape")]
    public void Closing_without_a_rating_completes_once_and_leaves_the_player_unrated(string how)
    {
        OpenPrompt();
        RateWindowDisplay window = Prompt.RateWindow!;

        switch (how)
        {
            case "cancel": _rig.Click(window.CancelButton!); break;
            case "close button": _rig.Click(window.CloseXButton!); break;
            case "beside the card": _rig.PressBeside(); break;
            case "escape": _rig.Press(Key.Escape); break;
        }

        // The wait outlasts the thanks delay, so a thanks window scheduled by mistake would have
        // appeared before the checks below.
        _rig.Advance(RateAppManager.THANKS_DELAY + (2 * HeadlessAppRig.Settle));

        Assert.False(RateWindowShown, how);
        Assert.False(ThanksShown, how);
        Assert.Equal(1, _completes);
        Assert.Empty(_opened);
        Assert.False(RateAppManager.HasUserRatedApp);
    }

    public static TheoryData<string, bool> RatingCases => new()
    {
        { "1 star", false },
        { "3 stars", false },
        { "4 stars", true },
        { "5 stars", true },
        { "rate now", true },
        { "enter", true },
    };

    /// <summary>Any rating brings the thanks 2 s later and is remembered then; four stars and up open the store page.</summary>
    [Theory]
    [MemberData(nameof(RatingCases))]
    public void A_rating_thanks_the_player_and_the_happy_ones_go_to_the_store_page(string rating, bool store)
    {
        OpenPrompt();
        RateWindowDisplay window = Prompt.RateWindow!;

        switch (rating)
        {
            case "rate now": _rig.Click(window.RateNowButton!); break;
            case "enter": _rig.Press(Key.Enter); break;
            // The digit becomes a zero-based index: for "3 stars", '3' - '1' is 2, the third
            // button.
            default: _rig.Click(window.StarButtons[rating[0] - '1']); break;
        }

        // Checks the gap between answer and thanks: the prompt is gone and the page is open, but
        // the player is not yet marked as rated and the request is still running.
        _rig.Advance(HeadlessAppRig.Settle);
        Assert.False(RateWindowShown, rating);
        Assert.Equal(store ? [StorePage] : [], _opened);
        Assert.False(ThanksShown);
        Assert.False(RateAppManager.HasUserRatedApp);
        Assert.Equal(0, _completes);

        _rig.Advance(RateAppManager.THANKS_DELAY);
        _rig.Advance(HeadlessAppRig.Settle);
        Assert.True(ThanksShown, rating);
        Assert.True(RateAppManager.HasUserRatedApp);
        Assert.Equal(0, _completes);

        // The request completes only when the thanks window is dismissed, not when it appears.
        _rig.Click(Prompt.ThanksWindow!.OkButton!);
        _rig.Advance(HeadlessAppRig.Settle);
        Assert.False(ThanksShown);
        Assert.Equal(1, _completes);
    }

    [Fact]
    public void Pressing_a_star_lights_the_stars_up_to_it_and_the_next_opening_starts_unlit()
    {
        OpenPrompt();
        RateWindowDisplay window = Prompt.RateWindow!;
        var point = HeadlessAppRig.ScreenPoint(window.StarButtons[3].Target!);

        _rig.Headless.PointerDown(point);
        _rig.Headless.Step();
        // The first child is active on an unlit star. Holding the fourth star therefore gives four
        // false values and one true for the fifth.
        Assert.Equal([false, false, false, false, true], window.StarButtons.Select(s => s.SceneObject.Children[0].ActiveSelf));

        // Releasing completes a four-star rating, so the thanks window has to be dismissed and the
        // rated flag cleared before the prompt can ask again.
        _rig.Headless.PointerUp(point);
        _rig.Advance(RateAppManager.THANKS_DELAY + (2 * HeadlessAppRig.Settle));
        _rig.Click(Prompt.ThanksWindow!.OkButton!);
        _rig.Advance(HeadlessAppRig.Settle);
        RateAppManager.HasUserRatedApp = false;
        _solves = 5;
        OpenPrompt();

        Assert.All(window.StarButtons, s => Assert.True(s.SceneObject.Children[0].ActiveSelf));
        // The window object is reused, so the lit stars would still be showing if opening did not
        // reset them.
        Assert.Same(window, Prompt.RateWindow);
    }

    [Fact]
    public void Without_a_store_page_setting_four_stars_open_nothing()
    {
        // The setting does hold text here, but a market address is not opened as a store page,
        // even for five stars.
        ConfigDatabase.SetString(GameModel.StorePageSetting, "market://details?id=x", persist: false);
        OpenPrompt();

        _rig.Click(Prompt.RateWindow!.StarButtons[4]);
        _rig.Advance(HeadlessAppRig.Settle);

        Assert.Empty(_opened);
    }

    /// <summary>
    /// Uses 2, the lowest asking count in these tests, unless the test has already chosen one, and
    /// checks that the window is up so that a later click cannot fail for an unclear reason.
    /// </summary>
    private void OpenPrompt()
    {
        if (_solves == 0)
        {
            _solves = 2;
        }

        Prompt.RequestAppRating();
        _rig.Advance(HeadlessAppRig.Settle);
        Assert.True(RateWindowShown);
    }
}
