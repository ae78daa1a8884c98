using Core.Hosting;
using MWUtils;
using Quillmere.Engine.Platform;

namespace Managers.Announcements;

/// <summary>
/// Keeps the server's announcement list, decides which announcements a trigger shows (from their rules and what the
/// player already did with them, kept under "MWA_SaveData"), and hands those to the popup queue. One per run.
/// </summary>
public sealed class AnnouncementManager : SingletonBase<AnnouncementManager>
{
    public const string ANNOUNCEMENT_ACTION_DISMISS = "ANNOUNCEMENT_ACTION_DISMISS";
    public const string ANNOUNCEMENT_ACTION_ACCEPT = "ANNOUNCEMENT_ACTION_ACCEPT";
    public const string FETCH_FAILED = "Announcements Failed to Load";

    /// <summary>The moments that ask for announcements; the filter compares each name with an announcement's triggers.</summary>
    public enum AnnouncementTrigger
    {
        HOME = 0,
        PUZZLE_COMPLETE = 1,
        NUM_ANNOUNCEMENT_TRIGGERS = 2,
    }

    private AnnouncementsDisplayManager? _displayManager;
    private readonly List<AnnouncementData> _announcementsToDisplay = [];
    private AnnouncementsCollection? _announcementsCollection;
    private Action? _allAnnouncementsDoneCallback;
    private IAnnouncementsSource? _source;

    public event Action? OnAnnouncementsDisplayingStart;

    public event Action? OnAnnouncementsDisplayingEnd;

    /// <summary>Every status passes, not only live announcements (test panel).</summary>
    public bool TestMode { get; set; }

    /// <summary>Every announcement of an allowed status is listed, whatever its other rules (test panel).</summary>
    public bool ShowAllMode { get; set; }

    /// <summary>Whether the player has an active thirty-day pass; none until start-up says where to ask.</summary>
    public Func<bool> HasActiveThirtyDayPass { get; set; } = static () => false;

    /// <summary>Where the saved record lives; the run's key-value store unless a test gives another.</summary>
    public IKeyValueStore Store
    {
        get => _store ?? HostServices.KeyValueStore;
        set => _store = value;
    }

    private IKeyValueStore? _store;

    /// <summary>The local wall clock that presses are stamped with and waits are measured on.</summary>
    public Func<DateTime> Now { get; set; } = static () => HostServices.Now;

    public ILogger Logger
    {
        get => _logger ?? HostServices.Logger;
        set => _logger = value;
    }

    private ILogger? _logger;

    /// <summary>The queue, once <see cref="Init(IAnnouncementsSource, IAnnouncementDisplayServices)"/> has made it.</summary>
    public AnnouncementsDisplayManager? DisplayManager => _displayManager;

    /// <summary>The announcements picked by the latest check, as the queue consumes them.</summary>
    public IReadOnlyList<AnnouncementData> AnnouncementsToDisplay => _announcementsToDisplay;

    /// <summary>Start-up's call: the publisher client and the popup layer of this run.</summary>
    public void Init() => Init(GameController.Instance.mwApiMgr!, new ShellAnnouncementServices());

    public void Init(IAnnouncementsSource source, IAnnouncementDisplayServices services)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(services);
        _displayManager = new AnnouncementsDisplayManager(services, AnnouncementWasDisplayed, Logger);
        _displayManager.OnAnnouncementsDisplayStart += OnDisplayStart;
        _displayManager.OnAnnouncementsDisplayEnd += OnDisplayEnd;
        if (_source is not null)
        {
            _source.OnAnnouncementsFetched -= OnAnnouncementsFetched;
        }

        _source = source;
        source.OnAnnouncementsFetched += OnAnnouncementsFetched;
        FetchAnnouncementsData(true);
    }

    public void FetchAnnouncementsData(bool ignoreFetchCache) =>
        _source?.FetchAnnouncements(ignoreFetchCache, null, () => Logger.Error(FETCH_FAILED));

    public void OnAnnouncementsFetched(object? sender, OnAnnouncementsFetchedEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _announcementsCollection = args.AnnouncementsCollection;
    }

    /// <summary>Shows what qualifies for the trigger, then runs the callback; with nothing to show it runs at once.</summary>
    public void CheckAndShowAnnouncements(AnnouncementTrigger trigger, Action? announcementsCompleteCallback)
    {
        bool any = CheckAnnouncements(trigger);
        Logger.Debug("Announcements checked for " + trigger + ": " + _announcementsToDisplay.Count + " to show");
        if (any && _displayManager is not null)
        {
            ShowAnnouncements(announcementsCompleteCallback);
        }
        else
        {
            announcementsCompleteCallback?.Invoke();
        }
    }

    /// <summary>The test panel's "Show All": every announcement its status lets through, whatever its rules; the mode ends with the queue.</summary>
    public void ShowAll(Action? done)
    {
        ShowAllMode = true;
        CheckAndShowAnnouncements(AnnouncementTrigger.NUM_ANNOUNCEMENT_TRIGGERS, () =>
        {
            ShowAllMode = false;
            done?.Invoke();
        });
    }

    public void ShowAnnouncements(Action? announcementsDoneCallback)
    {
        _allAnnouncementsDoneCallback = announcementsDoneCallback;
        _displayManager?.DisplayAnnouncements(_announcementsToDisplay);
    }

    public void ResumeAnnouncementsFromPause() => _displayManager?.ResumeFromPause();

    private void OnDisplayStart() => OnAnnouncementsDisplayingStart?.Invoke();

    private void OnDisplayEnd()
    {
        OnAnnouncementsDisplayingEnd?.Invoke();
        _allAnnouncementsDoneCallback?.Invoke();
    }

    // ---- The saved record ----

    /// <summary>The stored record; an absent one is stored empty first, an unreadable one reads as empty (and is logged).</summary>
    public AnnouncementSaveData GetMWASaveData()
    {
        IKeyValueStore store = Store;
        if (!store.HasKey(LocalStorageManager.MWA_SAVE_NAME))
        {
            store.SetString(LocalStorageManager.MWA_SAVE_NAME, new AnnouncementSaveData().ToJson());
        }

        string text = store.GetString(LocalStorageManager.MWA_SAVE_NAME);
        if (!AnnouncementSaveData.TryParse(text, out AnnouncementSaveData data))
        {
            Logger.Warning("The saved announcement responses are unreadable; starting from none");
        }

        return data;
    }

    private void Save(AnnouncementSaveData data) => Store.SetString(LocalStorageManager.MWA_SAVE_NAME, data.ToJson());

    /// <summary>Records one press on a popup and sends its analytics event.</summary>
    public void AnnouncementWasDisplayed(string id, string actionTaken)
    {
        var data = GetMWASaveData();
        int count;
        if (data.Find(id) is { } record)
        {
            count = record.UpdateActionSave(actionTaken, Now());
        }
        else
        {
            data.saveList.Add(new AnnouncementRecord(id, actionTaken, Now()));
            count = 1;
        }

        Save(data);
        AnalyticsService.TrackEvent(
            actionTaken == ActionTypes.DISMISS ? ANNOUNCEMENT_ACTION_DISMISS : ANNOUNCEMENT_ACTION_ACCEPT,
            new Dictionary<string, object?> { ["Announcement ID"] = id, ["Num Times Taken"] = count });
    }

    public void GivePrerequisite(string prerequisite)
    {
        var data = GetMWASaveData();
        if (data.prerequisites.FirstOrDefault(p => p.prerequisite == prerequisite) is { } counter)
        {
            counter.UpdatePrereuisite();
        }
        else
        {
            data.prerequisites.Add(new AnnouncementPrerequisite(prerequisite));
        }

        Save(data);
    }

    /// <summary>Developer aid: moves every press back by the days and one second more.</summary>
    public void SkipDay(int daysToSkip)
    {
        var data = GetMWASaveData();
        foreach (var save in data.saveList.SelectMany(r => r.actionSaves))
        {
            DateTime taken = save.Taken;
            if (taken != DateTime.MinValue)
            {
                save.Taken = taken.AddDays(-daysToSkip).AddSeconds(-1);
            }
        }

        Save(data);
    }

    /// <summary>Developer aid: forgets every press; the counters stay.</summary>
    public void ResetResponses()
    {
        var data = GetMWASaveData();
        foreach (var record in data.saveList)
        {
            record.actionSaves.Clear();
        }

        Save(data);
    }

    /// <summary>Developer aid: writes the stored record to the log.</summary>
    public void MWA_Debug()
    {
        Logger.Debug("************************************************************** MWA_Debug");
        Logger.Debug("save data:");
        Logger.Debug(Store.GetString(LocalStorageManager.MWA_SAVE_NAME));
    }

    // ---- The filter ----

    /// <summary>Fills the list to display with what qualifies for the trigger, in list order; true when it holds any.</summary>
    public bool CheckAnnouncements(AnnouncementTrigger trigger)
    {
        _announcementsToDisplay.Clear();
        if (_announcementsCollection?.announcements is not { } announcements)
        {
            return false;
        }

        string triggerName = trigger.ToString();
        foreach (var announcement in announcements)
        {
            if (announcement.status != Statuses.LIVE && !TestMode)
            {
                continue;
            }

            if (ShowAllMode || Qualifies(announcement, triggerName))
            {
                _announcementsToDisplay.Add(announcement);
            }
        }

        FetchAnnouncementsData(false);
        return _announcementsToDisplay.Count > 0;
    }

    private bool Qualifies(AnnouncementData announcement, string triggerName)
    {
        if (!announcement.triggers.Contains(triggerName))
        {
            return false;
        }

        var data = GetMWASaveData();
        int solved = data.GetNumPrerequisites(AnnouncementSaveData.PREREQ_PUZZLE_COMPLETED);
        foreach (string prerequisite in announcement.prerequisites)
        {
            bool holds = prerequisite switch
            {
                Prerequisites.TWO_PUZZLES_COMPLETED => solved > 1,
                Prerequisites.ONE_PUZZLE_COMPLETED => solved > 0,
                Prerequisites.NOT_SUBSCRIBER => !HasActiveThirtyDayPass(),
                _ => true,
            };
            if (!holds)
            {
                return false;
            }
        }

        string id = announcement.announcementId;
        int accepts = data.GetNumActions(id, ActionTypes.URL) + data.GetNumActions(id, ActionTypes.STORE);
        int dismissals = data.GetNumActions(id, ActionTypes.DISMISS);
        return announcement.expirationType.All(expiration => Clears(expiration, accepts, dismissals, data.GetLastAcknowledged(id)));
    }

    private bool Clears(string expiration, int accepts, int dismissals, DateTime last) => expiration switch
    {
        ExpirationTypes.NEVER => true,
        ExpirationTypes.AFFIRM_1_OR_DISMISS_7 => accepts == 0 && dismissals <= 6,
        ExpirationTypes.AFFIRM_1_OR_DISMISS_5 => accepts == 0 && dismissals <= 4,
        ExpirationTypes.AFFIRM_1_OR_DISMISS_3 => accepts == 0 && dismissals <= 2,
        ExpirationTypes.AFFIRM_1_OR_DISMISS_1 => accepts == 0 && dismissals <= 0,
        ExpirationTypes.ONCE_A_DAY => last == DateTime.MinValue || WholeDaysSince(last) > 0,
        ExpirationTypes.ONCE_A_WEEK => last == DateTime.MinValue || WholeDaysSince(last) > 6,
        _ => false,
    };

    private int WholeDaysSince(DateTime last) => (int)(Now() - last).TotalDays;
}
