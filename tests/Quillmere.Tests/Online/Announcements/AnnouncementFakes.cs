/*
 * Test doubles for what the announcement code talks to: the list source, the popups, the display
 * services and the ad manager. Publish raises the fetched event with a parsed list, and popups
 * made by ShowAnnouncement keep the callback they get in Init, through which Press and Close send
 * an action back. Init therefore has to run before either of them. Calls are kept in plain lists
 * for the test to compare.
 */
using Components.Windows.Announcements;
using Managers.Ads;
using Managers.Announcements;

namespace Quillmere.Tests.Online.Announcements;

/// <summary>The publisher's announcement list, handed over by the test.</summary>
internal sealed class FakeAnnouncementsSource : IAnnouncementsSource
{
    public event EventHandler<OnAnnouncementsFetchedEventArgs>? OnAnnouncementsFetched;

    /// <summary>
    /// The flag of each fetch in call order: [true, false] is one that ignores the cache, then one
    /// that may use it.
    /// </summary>
    public List<bool> Fetches { get; } = [];

    public void FetchAnnouncements(bool ignoreFetchCache, Action? success, Action? failure)
    {
        Fetches.Add(ignoreFetchCache);
        // Success is reported at once but no list comes with it; the list arrives only when the
        // test calls Publish.
        success?.Invoke();
    }

    public void Publish(params AnnouncementData[] announcements)
    {
        // The list goes through JSON and TryParse rather than being passed as objects, so a parse
        // error fails the test with its own text.
        var json = "{\"announcements\":[" + string.Join(",", announcements.Select(AnnouncementJson.Of)) + "]}";
        Assert.True(AnnouncementsCollection.TryParse(json, out var collection, out string error), error);
        // Sorted before the event is raised, so subscribers receive the list already in order.
        collection.Sort();
        OnAnnouncementsFetched?.Invoke(this, new OnAnnouncementsFetchedEventArgs(collection));
    }
}

/// <summary>Announcements as the wire carries them.</summary>
internal static class AnnouncementJson
{
    /// <summary>
    /// The default serializer options keep member names as written, so these names are the JSON
    /// keys.
    /// </summary>
    public static string Of(AnnouncementData a) => System.Text.Json.JsonSerializer.Serialize(new
    {
        a.triggers,
        a.status,
        a.priority,
        a.createdAt,
        a.layout,
        a.expirationType,
        a.image,
        a.platform,
        a.userId,
        a.announcementId,
        a.notes,
        a.prerequisites,
        a.appId,
        a.description,
        actions = a.actions.Select(x => new { x.type, x.label, x.action }),
        a.title,
        a.video,
    });
}

/// <summary>A popup that records what the queue gave it; the test presses its buttons.</summary>
internal sealed class FakePopup(string template) : IAnnounceDisplay
{
    public string Template { get; } = template;

    public AnnouncementData? Announcement { get; private set; }

    public bool LoadCompleted { get; private set; }

    private Action<AnnouncementAction, string>? _press;

    public void Init(AnnouncementData announcement, Action<AnnouncementAction, string> buttonCallback, Action loadCompleteCallback)
    {
        Announcement = announcement;
        _press = buttonCallback;
        // Runs inside Init, after the callback is stored; LoadCompleted turns true only once it
        // has returned.
        loadCompleteCallback();
        LoadCompleted = true;
    }

    /// <summary>Presses the button of action <paramref name="index"/>.</summary>
    public void Press(int index) => _press!(Announcement!.actions[index], Announcement.announcementId);

    /// <summary>
    /// Sends a newly made DISMISS action, whether or not the announcement lists one among its
    /// buttons.
    /// </summary>
    public void Close() => _press!(new AnnouncementAction { type = ActionTypes.DISMISS }, Announcement!.announcementId);
}

/// <summary>The queue's surroundings: popups made, addresses opened, store openings with their close callbacks, and the spinner.</summary>
internal sealed class RecordingAnnouncementServices : IAnnouncementDisplayServices
{
    public List<FakePopup> Popups { get; } = [];

    /// <summary>
    /// Popups, hides, addresses and store openings share one list, so their relative order can be
    /// checked; spinner changes are not in it.
    /// </summary>
    public List<string> Steps { get; } = [];

    public List<Uri> Opened { get; } = [];

    /// <summary>
    /// Callbacks are held, not run: the test invokes one to act out the store closing.
    /// </summary>
    public List<Action> StoreClosings { get; } = [];

    public bool SpinnerVisible { get; private set; }

    /// <summary>
    /// The newest popup; hiding does not remove it, and reading this before any popup was made
    /// throws.
    /// </summary>
    public FakePopup Current => Popups[^1];

    public IAnnounceDisplay? ShowAnnouncement(string template)
    {
        var popup = new FakePopup(template);
        Popups.Add(popup);
        Steps.Add("popup " + template);
        return popup;
    }

    public void HideAnnouncement() => Steps.Add("hide");

    public void SetSpinnerVisible(bool visible) => SpinnerVisible = visible;

    public void OpenUrl(Uri address)
    {
        Opened.Add(address);
        Steps.Add("open " + address.AbsoluteUri);
    }

    public void OpenCoinStore(Action onClosed)
    {
        StoreClosings.Add(onClosed);
        Steps.Add("store");
    }
}

/// <summary>Records the banner calls; the other ad calls do nothing.</summary>
internal sealed class RecordingBannerAds : IAdManager
{
    public List<string> Calls { get; } = [];

    public RewardAdCompleteDelegate? RewardAdComplete { get; set; }

    public RewardAdClosedDelegate? RewardAdClosed { get; set; }

    public RewardAdFailedDelegate? RewardAdFailedToLoad { get; set; }

    public InterstitialAdClosedDelegate? InterstitialAdClosed { get; set; }

    public InterstitialAdFailedDelegate? InterstitialAdFailed { get; set; }

    public void ShowBannerAd() => Calls.Add("show");

    public void HideBannerAd() => Calls.Add("hide");

    /// <summary>
    /// A bool prints capitalised, so true is recorded as "disable True".
    /// </summary>
    public void DisableBannerAd(bool status) => Calls.Add("disable " + status);

    public bool PlayRewardedVideoAd() => false;

    public void RequestRewardBasedVideo()
    {
    }

    public void SetBannerAdPosition(BannerAdPosition position) => Calls.Add("position " + position);

    public void RequestInterstitial()
    {
    }

    public void PlayInterstitialAd()
    {
    }

    public void ShowAdvertisingDebugger()
    {
    }
}
