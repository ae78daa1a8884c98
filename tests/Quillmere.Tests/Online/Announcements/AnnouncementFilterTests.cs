/*
 * Checks which announcements the manager picks for a trigger, and how presses and solved puzzles
 * are counted in its saved record. A test publishes a list through the bed's source, records
 * presses or prerequisites, moves the bed's clock and then calls CheckAnnouncements, which also
 * fills AnnouncementsToDisplay. The order matters, because a press is stamped with the clock's
 * time when it is recorded. Tests that depend on the culture set it for the current thread and
 * restore it in a finally block.
 */
using System.Globalization;
using Managers;
using Managers.Announcements;
using static Managers.Announcements.AnnouncementManager;

namespace Quillmere.Tests.Online.Announcements;

public sealed class AnnouncementFilterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no row sees presses, solves
    /// or clock changes from another.
    /// </summary>
    private readonly AnnouncementTestBed _bed = new();

    /// <summary>
    /// One row per rule: an announcement that shows on HOME with one thing changed, the presses made on it at the
    /// start time, the puzzles solved, and how long after the presses the check runs.
    /// </summary>
    public sealed record Case(
        string Name,
        bool Shows,
        int Status = Statuses.LIVE,
        string[]? Triggers = null,
        string[]? Prerequisites = null,
        string[]? Expirations = null,
        string[]? Presses = null,
        int Solved = 0,
        bool Pass = false,
        bool TestMode = false,
        bool ShowAll = false,
        AnnouncementTrigger Trigger = AnnouncementTrigger.HOME,
        double HoursLater = 0)
    {
        /// <summary>
        /// The rule's name stands for the row in test output, in place of the record's long member
        /// listing.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// One entry per press, replayed one by one by the test. The lengths lie on both sides of the
    /// dismissal limits: 2 and 3 for one rule, 6 and 7 for another.
    /// </summary>
    private static readonly string[] Dismissed1 = [ActionTypes.DISMISS];
    private static readonly string[] Dismissed2 = [ActionTypes.DISMISS, ActionTypes.DISMISS];
    private static readonly string[] Dismissed3 = [ActionTypes.DISMISS, ActionTypes.DISMISS, ActionTypes.DISMISS];
    private static readonly string[] Dismissed6 = [.. Enumerable.Repeat(ActionTypes.DISMISS, 6)];
    private static readonly string[] Dismissed7 = [.. Enumerable.Repeat(ActionTypes.DISMISS, 7)];

    /// <summary>
    /// Limits are tested from both sides: AFFIRM_1_OR_DISMISS_3 still shows after 2 dismissals and
    /// stops at 3, while a single URL or STORE press stops it at once. Waits are lengths of time,
    /// not calendar days: from 23:00 to 08:00 crosses midnight but is only 9 hours, so ONCE_A_DAY
    /// still blocks, and 24 hours frees it. Listing NEVER beside ONCE_A_DAY does not lift the daily
    /// wait. Show-all skips the trigger, prerequisite and expiration rules but keeps the status
    /// rule.
    /// </summary>
    public static TheoryData<Case> Cases() =>
    [
        new("a live announcement for the trigger shows", true),
        new("a test announcement is skipped", false, Status: Statuses.TEST),
        new("test mode lets a test announcement through", true, Status: Statuses.TEST, TestMode: true),
        new("test mode lets an archived one through", true, Status: Statuses.ARCHIVE, TestMode: true),
        new("show-all lists one that breaks every other rule", true, Triggers: [], Prerequisites: [Managers.Announcements.Prerequisites.TWO_PUZZLES_COMPLETED], Expirations: ["FOREVER"], ShowAll: true),
        new("show-all still applies the status", false, Status: Statuses.DEVELOPMENT, ShowAll: true),
        new("another trigger does not match", false, Trigger: AnnouncementTrigger.PUZZLE_COMPLETE),
        new("the solve trigger matches its name", true, Triggers: [Managers.Announcements.Triggers.PUZZLE_COMPLETE], Trigger: AnnouncementTrigger.PUZZLE_COMPLETE),
        new("trigger names are matched exactly", false, Triggers: ["home"]),
        new("1_PUZZLE_COMPLETED is unmet on a fresh install", false, Prerequisites: [Managers.Announcements.Prerequisites.ONE_PUZZLE_COMPLETED]),
        new("1_PUZZLE_COMPLETED is met after one solve", true, Prerequisites: [Managers.Announcements.Prerequisites.ONE_PUZZLE_COMPLETED], Solved: 1),
        new("2_PUZZLES_COMPLETED is unmet after one solve", false, Prerequisites: [Managers.Announcements.Prerequisites.TWO_PUZZLES_COMPLETED], Solved: 1),
        new("2_PUZZLES_COMPLETED is met after two", true, Prerequisites: [Managers.Announcements.Prerequisites.TWO_PUZZLES_COMPLETED], Solved: 2),
        new("NOT_SUBSCRIBER holds without a pass", true, Prerequisites: [Managers.Announcements.Prerequisites.NOT_SUBSCRIBER]),
        new("NOT_SUBSCRIBER fails with an active pass", false, Prerequisites: [Managers.Announcements.Prerequisites.NOT_SUBSCRIBER], Pass: true),
        new("an unknown prerequisite is ignored", true, Prerequisites: ["VIP"]),
        new("NEVER shows however often it was dismissed", true, Expirations: [ExpirationTypes.NEVER], Presses: Dismissed7),
        new("no expiration shows every time", true, Expirations: [], Presses: Dismissed7),
        new("AFFIRM_1_OR_DISMISS_3 after two dismissals", true, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_3], Presses: Dismissed2),
        new("AFFIRM_1_OR_DISMISS_3 after three dismissals", false, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_3], Presses: Dismissed3),
        new("AFFIRM_1_OR_DISMISS_3 after a URL press", false, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_3], Presses: [ActionTypes.URL]),
        new("AFFIRM_1_OR_DISMISS_3 after a store press", false, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_3], Presses: [ActionTypes.STORE]),
        new("a SUBSCRIBE press counts neither way", true, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_1], Presses: [ActionTypes.SUBSCRIBE]),
        new("AFFIRM_1_OR_DISMISS_7 after six dismissals", true, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_7], Presses: Dismissed6),
        new("AFFIRM_1_OR_DISMISS_7 after seven dismissals", false, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_7], Presses: Dismissed7),
        new("AFFIRM_1_OR_DISMISS_5 after five dismissals", false, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_5], Presses: [.. Enumerable.Repeat(ActionTypes.DISMISS, 5)]),
        new("AFFIRM_1_OR_DISMISS_1 after one dismissal", false, Expirations: [ExpirationTypes.AFFIRM_1_OR_DISMISS_1], Presses: Dismissed1),
        new("ONCE_A_DAY never pressed", true, Expirations: [ExpirationTypes.ONCE_A_DAY]),
        new("ONCE_A_DAY pressed at 23:00, 08:00 next morning", false, Expirations: [ExpirationTypes.ONCE_A_DAY], Presses: Dismissed1, HoursLater: 9),
        new("ONCE_A_DAY pressed at 23:00, 23:00 next day", true, Expirations: [ExpirationTypes.ONCE_A_DAY], Presses: Dismissed1, HoursLater: 24),
        new("ONCE_A_WEEK after 6 days", false, Expirations: [ExpirationTypes.ONCE_A_WEEK], Presses: Dismissed1, HoursLater: 6 * 24),
        new("ONCE_A_WEEK after 7 days", true, Expirations: [ExpirationTypes.ONCE_A_WEEK], Presses: Dismissed1, HoursLater: 7 * 24),
        new("ONCE_A_WEEK waits after an acceptance too", false, Expirations: [ExpirationTypes.ONCE_A_WEEK], Presses: [ActionTypes.URL], HoursLater: 6 * 24),
        new("NEVER with ONCE_A_DAY waits for the day", false, Expirations: [ExpirationTypes.NEVER, ExpirationTypes.ONCE_A_DAY], Presses: Dismissed1, HoursLater: 9),
        new("NEVER with ONCE_A_DAY after the day", true, Expirations: [ExpirationTypes.NEVER, ExpirationTypes.ONCE_A_DAY], Presses: Dismissed1, HoursLater: 24),
        new("an unknown expiration blocks for good", false, Expirations: ["FOREVER"]),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_filter_applies_each_rule(Case c)
    {
        // A null in the row means the default, which is the HOME trigger and empty lists. An
        // explicit empty Triggers array is kept as it is and so names no trigger at all.
        var announcement = AnnouncementTestBed.Live("ann-x") with
        {
            status = c.Status,
            triggers = c.Triggers ?? [Triggers.HOME],
            prerequisites = c.Prerequisites ?? [],
            expirationType = c.Expirations ?? [],
        };
        _bed.Source.Publish(announcement);
        foreach (string press in c.Presses ?? [])
        {
            // The id must equal the published one, or the press would count towards a different
            // announcement.
            _bed.Manager.AnnouncementWasDisplayed("ann-x", press);
        }

        for (int i = 0; i < c.Solved; i++)
        {
            // One call per solve, so Solved: 2 brings the count to 2 and meets the two-puzzle
            // prerequisite.
            _bed.Manager.GivePrerequisite(AnnouncementSaveData.PREREQ_PUZZLE_COMPLETED);
        }

        _bed.HasPass = c.Pass;
        _bed.Manager.TestMode = c.TestMode;
        _bed.Manager.ShowAllMode = c.ShowAll;
        // Moved only after the presses, which were stamped at Start, so HoursLater is the whole
        // time since the last press. Moving it earlier would make that gap zero.
        _bed.Now = AnnouncementTestBed.Start.AddHours(c.HoursLater);

        Assert.Equal(c.Shows, _bed.Manager.CheckAnnouncements(c.Trigger));
        // Read after the check, which fills this list; comparing both keeps the returned flag and
        // the list in agreement.
        Assert.Equal(c.Shows ? ["ann-x"] : [], _bed.Manager.AnnouncementsToDisplay.Select(a => a.announcementId));
    }

    [Fact]
    public void Without_a_fetched_list_nothing_qualifies_and_no_fetch_is_started()
    {
        // Counted beforehand and compared later, so a fetch made while the bed was being set up
        // does not disturb the result.
        int fetches = _bed.Source.Fetches.Count;

        Assert.False(_bed.Manager.CheckAnnouncements(AnnouncementTrigger.HOME));
        Assert.Equal(fetches, _bed.Source.Fetches.Count);
    }

    [Fact]
    public void A_check_keeps_the_priority_order_and_asks_for_a_cached_refresh()
    {
        // Publish does the sorting, so the culture is pinned around that call alone and put back
        // before the checks.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            _bed.Source.Publish(AnnouncementTestBed.Live("two", "2"), AnnouncementTestBed.Live("ten", "10"), AnnouncementTestBed.Live("one", "1"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.True(_bed.Manager.CheckAnnouncements(AnnouncementTrigger.HOME));
        // Priorities are strings and sort as text: "1", "10", "2", which puts ten ahead of two.
        Assert.Equal(["one", "ten", "two"], _bed.Manager.AnnouncementsToDisplay.Select(a => a.announcementId));
        // The closing false belongs to the check: with a list loaded it asks for a refresh that
        // may come from the cache.
        Assert.Equal([true, false], _bed.Source.Fetches);
    }

    [Fact]
    public void The_saved_record_has_its_fixed_shape()
    {
        // An empty record still writes both arrays rather than leaving them out.
        Assert.Equal("{\"prerequisites\":[],\"saveList\":[]}", _bed.Manager.GetMWASaveData().ToJson());
        _bed.Manager.GivePrerequisite(AnnouncementSaveData.PREREQ_PUZZLE_COMPLETED);
        // A repeated prerequisite raises numTimes on its one entry to 2 and adds no second entry.
        _bed.Manager.GivePrerequisite(AnnouncementSaveData.PREREQ_PUZZLE_COMPLETED);
        _bed.Manager.AnnouncementWasDisplayed("ann-a", ActionTypes.DISMISS);
        // With a minute between the two dismissals, the expected 23:01 shows that the later press
        // replaces the stored time while the count goes up to 2.
        _bed.Now = AnnouncementTestBed.Start.AddMinutes(1);
        _bed.Manager.AnnouncementWasDisplayed("ann-a", ActionTypes.DISMISS);
        _bed.Manager.AnnouncementWasDisplayed("ann-a", ActionTypes.URL);

        // Compared as whole text, so a changed key, key order or time format fails here. Presses
        // are grouped by id and then by action, which is why DISMISS and URL have separate counts
        // under ann-a.
        Assert.Equal(
            "{\"prerequisites\":[{\"prerequisite\":\"PUZZLE_COMPLETED\",\"numTimes\":2}],"
            + "\"saveList\":[{\"id\":\"ann-a\",\"actionSaves\":["
            + "{\"actionTaken\":\"DISMISS\",\"numTimesTaken\":2,\"lastTimeTaken\":\"2026-03-01T23:01:00.0000000\"},"
            + "{\"actionTaken\":\"URL\",\"numTimesTaken\":1,\"lastTimeTaken\":\"2026-03-01T23:01:00.0000000\"}]}]}",
            _bed.Saved);
    }

    /// <summary>
    /// Stored is put in place of the saved press time before reading; null keeps what the manager
    /// wrote.
    /// </summary>
    public sealed record TimeCase(string Name, string WrittenIn, string ReadIn, string? Stored, bool ShowsAfterNineHours)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The third row's text is the same 23:00 in en-US form, so the wait still holds. The last row
    /// cannot be read as a time, which counts as never pressed, so the announcement shows.
    /// </summary>
    public static TheoryData<TimeCase> TimeCases() =>
    [
        new("written in en-US, read in de-DE", "en-US", "de-DE", null, false),
        new("written in de-DE, read in en-US", "de-DE", "en-US", null, false),
        new("an older record in the culture's own form", "en-US", "en-US", "3/1/2026 11:00:00 PM", false),
        new("a text no culture reads counts as never", "en-US", "de-DE", "yesterday-ish", true),
    ];

    /// <summary>A press at 23:00 on a once-a-day announcement: nine hours later it must still be waiting, whatever culture reads it.</summary>
    [Theory]
    [MemberData(nameof(TimeCases))]
    public void The_press_time_reads_back_across_cultures(TimeCase c)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // In force while the press is saved; the reading culture replaces it only after that,
            // just before the check.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(c.WrittenIn);
            _bed.Source.Publish(AnnouncementTestBed.Live("ann-x") with { expirationType = [ExpirationTypes.ONCE_A_DAY] });
            _bed.Manager.AnnouncementWasDisplayed("ann-x", ActionTypes.DISMISS);
            if (c.Stored is { } text)
            {
                // The press was made at Start, so the saved record holds exactly this stamp. The
                // swap matches it literally and relies on that format.
                _bed.Store.SetString(LocalStorageManager.MWA_SAVE_NAME, _bed.Saved.Replace("2026-03-01T23:00:00.0000000", text, StringComparison.Ordinal));
            }

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(c.ReadIn);
            _bed.Now = AnnouncementTestBed.Start.AddHours(9);

            Assert.Equal(c.ShowsAfterNineHours, _bed.Manager.CheckAnnouncements(AnnouncementTrigger.HOME));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_stored_record_that_is_not_json_reads_as_empty_and_is_logged()
    {
        // Written straight to the store under the manager's own key, so the manager meets the
        // broken text when it next reads its record.
        _bed.Store.SetString(LocalStorageManager.MWA_SAVE_NAME, "{not json");
        // With a limit of one dismissal, the single press further down is enough to block, which
        // proves that it was saved.
        _bed.Source.Publish(AnnouncementTestBed.Live("ann-x") with { expirationType = [ExpirationTypes.AFFIRM_1_OR_DISMISS_1] });

        Assert.True(_bed.Manager.CheckAnnouncements(AnnouncementTrigger.HOME));
        Assert.Contains(_bed.Log.Entries, e => e.Level == Quillmere.Engine.Platform.LogLevel.Warning && e.Message.Contains("unreadable", StringComparison.Ordinal));

        // The next press starts a fresh record in its place.
        _bed.Manager.AnnouncementWasDisplayed("ann-x", ActionTypes.DISMISS);
        Assert.False(_bed.Manager.CheckAnnouncements(AnnouncementTrigger.HOME));
    }

    /// <summary>
    /// DaysSkipped of 0 means SkipDay is not called at all.
    /// </summary>
    public sealed record AidCase(string Name, string Expiration, int DaysSkipped, bool Reset, bool Shows)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<AidCase> AidCases() =>
    [
        new("SkipDay(1) lets a once-a-day one show again", ExpirationTypes.ONCE_A_DAY, 1, false, true),
        new("SkipDay(1) is not a week", ExpirationTypes.ONCE_A_WEEK, 1, false, false),
        new("SkipDay(7) lets a once-a-week one show again", ExpirationTypes.ONCE_A_WEEK, 7, false, true),
        new("ResetResponses brings back an accepted one", ExpirationTypes.AFFIRM_1_OR_DISMISS_3, 0, true, true),
    ];

    [Theory]
    [MemberData(nameof(AidCases))]
    public void The_developer_aids_move_and_forget_presses(AidCase c)
    {
        // The prerequisite is there so that the last check also needs the solve count: had an aid
        // wiped it, the announcement would stay hidden.
        _bed.Source.Publish(AnnouncementTestBed.Live("ann-x") with { expirationType = [c.Expiration], prerequisites = [Prerequisites.ONE_PUZZLE_COMPLETED] });
        _bed.Manager.GivePrerequisite(AnnouncementSaveData.PREREQ_PUZZLE_COMPLETED);
        _bed.Manager.AnnouncementWasDisplayed("ann-x", ActionTypes.STORE);
        // Confirms that the STORE press blocks in each row; without this, a later true would prove
        // nothing about the aid.
        Assert.False(_bed.Manager.CheckAnnouncements(AnnouncementTrigger.HOME));

        if (c.DaysSkipped > 0)
        {
            // The bed's clock stays at Start, so any time that seems to have passed comes from
            // SkipDay alone: 1 day frees the daily rule, but the weekly one needs 7.
            _bed.Manager.SkipDay(c.DaysSkipped);
        }

        if (c.Reset)
        {
            _bed.Manager.ResetResponses();
        }

        Assert.Equal(c.Shows, _bed.Manager.CheckAnnouncements(AnnouncementTrigger.HOME));
        // The aids act on presses only: the one solve is still counted after a skip or a reset.
        Assert.Equal(1, _bed.Manager.GetMWASaveData().GetNumPrerequisites(AnnouncementSaveData.PREREQ_PUZZLE_COMPLETED));
    }

    [Fact]
    public void The_debug_dump_writes_the_stored_record()
    {
        // Puts something in the store first, so the dump has a record to print.
        _bed.Manager.GivePrerequisite(AnnouncementSaveData.PREREQ_PUZZLE_COMPLETED);
        _bed.Manager.MWA_Debug();

        // Only the last three entries are compared, as earlier log lines do not matter; the third
        // must equal the stored text exactly.
        Assert.Equal(
            ["************************************************************** MWA_Debug", "save data:", _bed.Saved],
            _bed.Log.Entries.TakeLast(3).Select(e => e.Message));
    }

    /// <summary>
    /// xUnit calls this after each test case, which ends the life of that case's bed.
    /// </summary>
    public void Dispose() => _bed.Dispose();
}
