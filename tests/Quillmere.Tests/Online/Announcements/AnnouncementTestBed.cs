/*
 * Sets up an announcement manager with fakes for everything it is given, and makes announcements
 * for the tests to vary. The constructor enters an app run before creating the manager and
 * initialises it once its dependencies are set; Dispose leaves the run before disposing of it.
 */
using Managers.Announcements;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Quillmere.Tests.Online.Announcements;

/// <summary>An announcement manager of its own run, with an in-memory store, a clock the test sets and a fake list and queue.</summary>
internal sealed class AnnouncementTestBed : IDisposable
{
    /// <summary>
    /// One hour before midnight, so a test can cross into the next day with a small step of the
    /// clock.
    /// </summary>
    public static readonly DateTime Start = new(2026, 3, 1, 23, 0, 0);

    private readonly AppRun _run = new("announcements");
    private readonly AppRun.Scope _entered;

    public AnnouncementTestBed()
    {
        _entered = _run.Enter();
        Manager = new AnnouncementManager
        {
            Store = Store,
            Now = () => Now,
            HasActiveThirtyDayPass = () => HasPass,
            Logger = Log,
        };
        Manager.Init(Source, Services);
    }

    public MemoryKeyValueStore Store { get; } = new();

    public MemoryLogger Log { get; } = new() { DebugEnabled = true };

    public DateTime Now { get; set; } = Start;

    public bool HasPass { get; set; }

    public FakeAnnouncementsSource Source { get; } = new();

    public RecordingAnnouncementServices Services { get; } = new();

    public AnnouncementManager Manager { get; }

    /// <summary>
    /// The raw saved text, for checks on what was stored rather than on what the manager holds in
    /// memory.
    /// </summary>
    public string Saved => Store.GetString(Managers.LocalStorageManager.MWA_SAVE_NAME);

    /// <summary>An announcement that shows on HOME with no other rule; tests change what they are about.</summary>
    public static AnnouncementData Live(string id, string priority = "1", string layout = Layouts.POPUP_ONE_BUTTON, params AnnouncementAction[] actions) => new()
    {
        announcementId = id,
        priority = priority,
        status = Statuses.LIVE,
        triggers = [Triggers.HOME],
        layout = layout,
        title = "Title of " + id,
        actions = actions.Length > 0 ? actions : [new AnnouncementAction { type = ActionTypes.DISMISS, label = "OK" }],
    };

    /// <summary>
    /// The label is the type itself, so a test about button texts must set its own.
    /// </summary>
    public static AnnouncementAction Action(string type, string address = "") => new() { type = type, label = type, action = address };

    public void Dispose()
    {
        _entered.Dispose();
        _run.Dispose();
    }
}
