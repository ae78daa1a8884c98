/*
 * Checks the announcement queue from trigger to completion: which announcements show and in what
 * order, what a press records and carries out, and when the queue pauses or ends. The constructor
 * subscribes to the start and end events, which write to _events and drive the banner, and Show
 * adds "done" through its completion callback, so one list gives the order of all three. Tests
 * publish to the fake source first, then call Show, then close or press the current popup, which
 * moves the queue on. The services record popups and steps instead of opening windows.
 */
using Managers;
using Managers.Announcements;
using Quillmere.Engine.Platform;
using static Managers.Announcements.AnnouncementManager;
using static Quillmere.Tests.Online.Announcements.AnnouncementTestBed;

namespace Quillmere.Tests.Online.Announcements;

public sealed class AnnouncementQueueTests : IDisposable
{
    private readonly AnnouncementTestBed _bed = new();
    private readonly List<string> _events = [];
    private readonly RecordingBannerAds _ads = new();
    /// <summary>
    /// Read when the end event fires, not when the handler is attached, so a test can change it
    /// after construction.
    /// </summary>
    private string _scene = GameController.HOME_SCENE;

    public AnnouncementQueueTests()
    {
        _bed.Manager.OnAnnouncementsDisplayingStart += () =>
        {
            _events.Add("start");
            AnnouncementBanner.WhileShowing(_ads);
        };
        _bed.Manager.OnAnnouncementsDisplayingEnd += () =>
        {
            _events.Add("end");
            AnnouncementBanner.AfterShowing(_ads, _scene);
        };
    }

    /// <summary>
    /// Can be called again once a queue has ended; the analytics test does so to run the same
    /// announcement three times.
    /// </summary>
    private void Show() => _bed.Manager.CheckAndShowAnnouncements(AnnouncementTrigger.HOME, () => _events.Add("done"));

    private RecordingAnnouncementServices Services => _bed.Services;

    [Fact]
    public void Nothing_qualifying_completes_at_once_without_events_or_banner_calls()
    {
        // A TEST status does not qualify, so the completion callback runs without a start or end
        // event, and the banner is left alone.
        _bed.Source.Publish(Live("test-only") with { status = Statuses.TEST });

        Show();

        Assert.Equal(["done"], _events);
        Assert.Empty(Services.Popups);
        Assert.Empty(_ads.Calls);
    }

    [Fact]
    public void Two_announcements_show_one_after_another_between_one_start_and_one_end()
    {
        // Published in reverse, so the order on screen must come from the priority: "1" goes
        // before "2". The first also uses the deprecated layout name, which must still lead to the
        // one-button template.
        _bed.Source.Publish(Live("second", "2", Layouts.POPUP_TWO_BUTTON), Live("first", "1", Layouts.POPUP1_DEPRECATED));

        Show();
        // The start event belongs to the queue and not to a popup: it is there once now and must
        // still be the only event after the second popup opens.
        Assert.Equal(["start"], _events);
        Assert.Equal(["popup " + Layouts.TemplateOneButton], Services.Steps);
        Assert.Equal("first", Services.Current.Announcement!.announcementId);
        Assert.False(Services.SpinnerVisible);

        Services.Current.Close();
        Assert.Equal(2, Services.Popups.Count);
        Assert.Equal("second", Services.Current.Announcement!.announcementId);
        Assert.Equal(["start"], _events);

        // Closing or pressing the last popup ends the queue within the same call. The end event
        // comes before the caller's callback, so the banner is back by the time the caller goes
        // on.
        Services.Current.Press(0);
        Assert.Equal(["start", "end", "done"], _events);
        Assert.Equal(["hide", "show"], _ads.Calls);
        // The first popup was closed, not pressed, and that counts as one DISMISS in the save
        // data.
        Assert.Equal(1, _bed.Manager.GetMWASaveData().GetNumActions("first", ActionTypes.DISMISS));
    }

    [Fact]
    public void The_banner_stays_hidden_when_the_queue_ends_on_the_solving_screen()
    {
        // AfterShowing gets this scene and must not bring the banner back on it, so "hide" is left
        // without a matching "show".
        _scene = GameController.SOLVING_SCENE;
        _bed.Source.Publish(Live("only"));

        Show();
        Services.Current.Close();

        Assert.Equal(["hide"], _ads.Calls);
        Assert.Equal(["start", "end", "done"], _events);
    }

    [Fact]
    public void A_sole_announcement_with_an_unknown_layout_logs_it_and_ends_at_once()
    {
        // The announcement qualifies and so starts the queue; its layout is found to be unknown
        // only afterwards. The queue must then skip it and still end, or the caller would wait for
        // ever.
        _bed.Source.Publish(Live("odd", layout: "PopupCarousel"));

        Show();

        Assert.Empty(Services.Popups);
        Assert.Equal(["start", "end", "done"], _events);
        Assert.Contains(_bed.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "ERROR: invalid popup layout: PopupCarousel");
        Assert.False(Services.SpinnerVisible);
    }

    [Fact]
    public void A_store_press_waits_for_the_store_to_close_before_the_next_popup()
    {
        _bed.Source.Publish(Live("sale", "1", Layouts.POPUP_TWO_BUTTON, Action(ActionTypes.STORE), Action(ActionTypes.DISMISS)), Live("next", "2"));

        Show();
        Services.Current.Press(0);

        // The step after the popup is the store and not a second popup, which shows that the queue
        // is held while the store is open.
        Assert.Equal(["popup " + Layouts.TemplateTwoButton, "store"], Services.Steps);
        Assert.True(_bed.Manager.DisplayManager!.AnnouncementsPaused);
        Assert.False(Services.SpinnerVisible);
        Assert.Single(Services.Popups);
        Assert.Equal(1, _bed.Manager.GetMWASaveData().GetNumActions("sale", ActionTypes.STORE));

        // The store's close callback resumes the queue; a late or repeated one changes nothing.
        Services.StoreClosings.Single()();
        Assert.Equal(2, Services.Popups.Count);
        Assert.Equal("next", Services.Current.Announcement!.announcementId);

        // The queue is no longer paused, so neither the repeated callback nor a direct resume may
        // skip "next" or open another popup.
        Services.StoreClosings.Single()();
        _bed.Manager.ResumeAnnouncementsFromPause();
        Assert.Equal(2, Services.Popups.Count);
        Services.Current.Close();
        Assert.Equal(["start", "end", "done"], _events);
    }

    /// <summary>
    /// Steps lists what follows the press, without the popup that was pressed. RecordedAs can
    /// differ from Type: a URL action whose address is not http or https is hidden and recorded as
    /// a DISMISS.
    /// </summary>
    public sealed record PressCase(string Name, string Type, string Address, string[] Steps, string RecordedAs)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<PressCase> PressCases() =>
    [
        new("a web address opens and the next popup follows", ActionTypes.URL, "https://example.org/news?a=1&b=2", ["open https://example.org/news?a=1&b=2", "popup " + Layouts.TemplateOneButton], ActionTypes.URL),
        new("plain http opens too", ActionTypes.URL, "http://example.org/", ["open http://example.org/", "popup " + Layouts.TemplateOneButton], ActionTypes.URL),
        new("a script address is not opened", ActionTypes.URL, "javascript:alert(1)", ["hide", "popup " + Layouts.TemplateOneButton], ActionTypes.DISMISS),
        new("a file address is not opened", ActionTypes.URL, "file:///etc/passwd", ["hide", "popup " + Layouts.TemplateOneButton], ActionTypes.DISMISS),
        new("a shell line is not opened", ActionTypes.URL, "x; rm -rf ~", ["hide", "popup " + Layouts.TemplateOneButton], ActionTypes.DISMISS),
        new("a dismissal hides and goes on", ActionTypes.DISMISS, "", ["hide", "popup " + Layouts.TemplateOneButton], ActionTypes.DISMISS),
        new("SUBSCRIBE is recorded and goes on", ActionTypes.SUBSCRIBE, "", ["popup " + Layouts.TemplateOneButton], ActionTypes.SUBSCRIBE),
    ];

    [Theory]
    [MemberData(nameof(PressCases))]
    public void Each_press_is_recorded_then_carried_out(PressCase c)
    {
        _bed.Source.Publish(Live("first", "1", Layouts.POPUP_ONE_BUTTON, Action(c.Type, c.Address)), Live("second", "2"));
        Show();
        // Drops the step that opened the first popup, so that what remains is the result of the
        // press.
        Services.Steps.Clear();

        Services.Current.Press(0);

        Assert.Equal(c.Steps, Services.Steps);
        Assert.Equal(1, _bed.Manager.GetMWASaveData().GetNumActions("first", c.RecordedAs));
        Assert.Equal("second", Services.Current.Announcement!.announcementId);
        // SUBSCRIBE is recorded and the queue goes on, yet it is also logged as an invalid type.
        // The comparison works both ways, so this error must be absent in the other cases.
        bool invalidType = _bed.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message == "ERROR: invalid action type: SUBSCRIBE");
        Assert.Equal(c.Type == ActionTypes.SUBSCRIBE, invalidType);
    }

    [Fact]
    public void Show_all_lists_every_live_one_whatever_its_rules_and_ends_with_the_queue()
    {
        // The first has the wrong trigger and an unmet prerequisite, the second an expiration
        // rule. Show all passes over these but still respects the status, so the draft stays out.
        _bed.Source.Publish(
            Live("elsewhere") with { triggers = [Triggers.PUZZLE_COMPLETE], prerequisites = [Prerequisites.TWO_PUZZLES_COMPLETED] },
            Live("blocked", "2") with { expirationType = ["FOREVER"] },
            Live("draft", "3") with { status = Statuses.DEVELOPMENT });

        _bed.Manager.ShowAll(() => _events.Add("done"));
        Assert.True(_bed.Manager.ShowAllMode);
        Services.Current.Close();
        Services.Current.Close();

        Assert.Equal(["elsewhere", "blocked"], Services.Popups.Select(p => p.Announcement!.announcementId));
        Assert.Equal(["start", "end", "done"], _events);
        // The mode ends with its queue, so the next ordinary check applies the rules again.
        Assert.False(_bed.Manager.ShowAllMode);
    }

    [Fact]
    public void Each_press_sends_its_analytics_event_with_the_count()
    {
        var sink = new Quillmere.Tests.Support.RecordingAnalytics();
        // One sink takes all three roles, and the test reads just the host events from it.
        AnalyticsService.Configure(sink, sink, sink);
        _bed.Source.Publish(Live("first", "1", Layouts.POPUP_TWO_BUTTON, Action(ActionTypes.URL, "https://example.org/"), Action(ActionTypes.SUBSCRIBE)));

        Show();
        // The announcement has no expiration rule, so it qualifies again after each press and the
        // three rounds use the same id.
        Services.Current.Close();
        Show();
        Services.Current.Press(1);
        Show();
        Services.Current.Press(0);

        var sent = sink.HostEvents.Where(e => e.Name.StartsWith("ANNOUNCEMENT_ACTION", StringComparison.Ordinal))
            .Select(e => (e.Name, e.Parameters["Announcement ID"], e.Parameters["Num Times Taken"]));
        // The count is kept per action type and not per event name. SUBSCRIBE and URL both send
        // the accept event, and each carries 1 because each type was taken once.
        Assert.Equal(
            [(ANNOUNCEMENT_ACTION_DISMISS, "first", 1), (ANNOUNCEMENT_ACTION_ACCEPT, "first", 1), (ANNOUNCEMENT_ACTION_ACCEPT, "first", 1)],
            sent.Select(e => (e.Name, (string)e.Item2, (int)e.Item3)));
    }

    public void Dispose() => _bed.Dispose();
}
