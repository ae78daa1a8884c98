using Core.Hosting;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Online;

/// <summary>
/// A headless host with the foundation attached, fake accounts and stores, a stored publisher id and a client on its
/// own object. <see cref="Run"/> steps frames until a callback has been heard.
/// </summary>
public sealed class OnlineRig : HeadlessAppRig
{
    public const string UserId = "0123456789abcdef0123456789abcdef";
    public const string ApiKey = Quillmere.LocalServices.LocalServicesOptions.DefaultApiKey;

    public OnlineRig(IHttpClient http, string apiUrlRoot = "https://publisher.example.test", TimeSpan? requestTimeout = null, TimeSpan? reconciliationTimeout = null, bool withUserId = true)
        : base(1080, 2160, store: null, debugLog: false, http: http)
    {
        // IdentityManager is reached through a static instance, so each rig has to point it at its
        // own fakes before a client uses it.
        IdentityManager.Instance.Configure(Twick, Social, Owners);
        // The client's constructor throws when no user id is established, so the ids must be
        // stored before Api is first read. Passing false leaves them out to provoke that.
        if (withUserId)
        {
            Store.SetString(LocalStorageManager.PK_MWAPI_USERID, UserId);
            Store.SetString(LocalStorageManager.PK_MWAPI_ANONYMOUS_USERID, UserId);
        }

        Settings = PublisherSettings.Create(apiUrlRoot, ApiKey, requestTimeout, reconciliationTimeout);
        Http = http;
    }

    public FakeTwick Twick { get; } = new();

    public FakeSocial Social { get; } = new();

    public FakeOwners Owners { get; } = new();

    public PublisherSettings Settings { get; }

    public IHttpClient Http { get; }

    public string DataFolder => Headless.Services.DataFolder.Root;

    /// <summary>
    /// Stays null until Api is read, which lets Dispose tell whether a client was ever made.
    /// </summary>
    private MWApiManager? _api;

    /// <summary>
    /// Built once, then reused, so handlers and client state carry over between calls in a test.
    /// Owners appears twice because the one fake fills two of the constructor's roles.
    /// </summary>
    public MWApiManager Api => _api ??= Headless.Host.CreateObject("MWApiManager").AddComponent(new MWApiManager(Settings, Http, 321, Owners, Owners));

    /// <summary>
    /// A lazy query: each enumeration reads the log again and includes warnings added since.
    /// </summary>
    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    /// <summary>Starts an operation with a recording outcome and runs frames until it reports.</summary>
    public Outcome Run(Action<Outcome> start, TimeSpan? limit = null)
    {
        var outcome = new Outcome();
        start(outcome);
        // The limit is real time, not the host's clock. The result is not checked, so an operation
        // that never reports returns an Outcome with no calls, for which Succeeded and Failed are
        // both false.
        Headless.RunUntil(() => outcome.Count > 0, realTimeout: limit ?? TimeSpan.FromSeconds(20));

        // A few frames more, so that a second, wrong callback would be heard too.
        Headless.RunFrames(3);
        return outcome;
    }

    public override void Dispose()
    {
        // Uses the field, because reading Api would create a client, or throw in a rig without a
        // user id. The frame stepped next runs while the host still exists, before the base class
        // tears it down.
        _api?.SceneObject.Destroy();
        Headless.Step();
        base.Dispose();
    }
}

/// <summary>What an operation reported: each callback appends its name and value.</summary>
public sealed class Outcome
{
    private readonly List<string> _calls = [];

    public IReadOnlyList<string> Calls => _calls;

    public int Count => _calls.Count;

    /// <summary>
    /// Set only by the callbacks that carry a value; it remains null after a plain Success or
    /// Failure.
    /// </summary>
    public object? Value { get; private set; }

    /// <summary>
    /// The pattern matches a list of exactly one entry: ["success", "success"] and ["event",
    /// "success"] both give false, so a repeated callback cannot pass as success.
    /// </summary>
    public bool Succeeded => _calls is ["success"];

    public bool Failed => _calls is ["failure"];

    public Action Success => () => _calls.Add("success");

    public Action Failure => () => _calls.Add("failure");

    public Action<T> SuccessWith<T>() => value =>
    {
        // The value is stored before the call is counted, so whoever waits on Count finds it in
        // place.
        Value = value;
        _calls.Add("success");
    };

    public Action<T> FailureWith<T>() => value =>
    {
        Value = value;
        _calls.Add("failure");
    };

    /// <summary>
    /// A note counts like a callback, so it also ends the wait in Run.
    /// </summary>
    public void Note(string what) => _calls.Add(what);
}

/// <summary>
/// Answers at once unless Gate or StepError is set. Those two affect only the methods that go
/// through Step; the stat, purchase and sign-in calls ignore them.
/// </summary>
public sealed class FakeTwick : ITwickIdentityManager
{
    public string TwickId { get; set; } = "1001";

    public bool IsTarnforgeInitialized { get; set; } = true;

    public bool IsAnonymous { get; set; } = true;

    public string? EmailAddress { get; set; }

    public string LastRefreshToken { get; set; } = "refresh-1001";

    /// <summary>When set, SDK steps wait on this instead of completing at once.</summary>
    public TaskCompletionSource? Gate { get; set; }

    public Exception? StepError { get; set; }

    public List<string> Calls { get; } = [];

    public string GetTwickId() => TwickId;

    public Task InitializeTarnforge() => Step("InitializeTarnforge");

    public Task CreateAndBecomeNewTWUser()
    {
        // Id and token change before the step's task is returned, so they are already new while
        // the step is gated, and even when it fails.
        TwickId = "2002";
        LastRefreshToken = "refresh-2002";
        return Step("CreateAndBecomeNewTWUser");
    }

    public Task LoginWithRefreshToken(string refreshToken) => Step("LoginWithRefreshToken " + refreshToken);

    public void RecordMWIDStat() => Calls.Add("RecordMWIDStat");

    public bool TWSetupInProgress { get; set; }

    public void RecordAliasStat(string alias) => Calls.Add("RecordAliasStat " + alias);

    public void RecordCoinBalanceStat(int balance) => Calls.Add("RecordCoinBalanceStat " + balance);

    public void RecordPuzzleSolveStat(int count) => Calls.Add("RecordPuzzleSolveStat " + count);

    public void RecordBonusPuzzleSolveStat(int count) => Calls.Add("RecordBonusPuzzleSolveStat " + count);

    public void RecordTotalThirtyDayPassPurchasesStat(int count) => Calls.Add("RecordTotalThirtyDayPassPurchasesStat " + count);

    public Task<string> GetAlias() => Task.FromResult("Alias");

    public Task<Quillmere.Engine.Rendering.Texture?> GetAvatar() => Task.FromResult<Quillmere.Engine.Rendering.Texture?>(null);

    public Core.Platform.SDK.Promise<Core.Platform.SDK.EmptyResponse> TrackPurchase(PurchasedProduct product, string offer, string store, List<Core.Platform.SDK.Payments.ObtainCurrency>? obtainCurrency, List<Core.Platform.SDK.Payments.ObtainItem>? obtainItems)
    {
        Calls.Add("TrackPurchase " + product.Id);
        return Core.Platform.SDK.Promise<Core.Platform.SDK.EmptyResponse>.Successful(new Core.Platform.SDK.EmptyResponse());
    }

    public void SetupCurrentMWUserViaTWAuth(Action successHandler, Action<string> failedHandler, string twidToLookUpWith)
    {
        Calls.Add("SetupCurrentMWUserViaTWAuth " + twidToLookUpWith);
        // Success is called synchronously, before this method returns; the failure handler is not
        // used.
        successHandler();
    }

    private Task Step(string name)
    {
        // Recorded before the outcome is chosen, so a test can see that a step has begun while its
        // task is pending. StepError wins over Gate, and with neither set the task is already
        // complete.
        Calls.Add(name);
        if (StepError is not null)
        {
            return Task.FromException(StepError);
        }

        return Gate?.Task ?? Task.CompletedTask;
    }
}

public sealed class FakeSocial : IFBIdentityManager
{
    public bool IsAnonymous { get; set; } = true;

    public bool IsLoggedIn { get; set; }

    public bool FBSetupInProgress { get; set; }

    public string FbUserId { get; set; } = string.Empty;

    /// <summary>
    /// FbUserId shows only while logged in: set to "55" with IsLoggedIn false, this still returns
    /// an empty string.
    /// </summary>
    public string GetFBUserId() => IsLoggedIn ? FbUserId : string.Empty;

    public string GetLegacyProfileName() => "Anonymous";

    public string GetFBIdentityDescription() => "Pat on the social network";
}

/// <summary>
/// One object plays three roles, so what IdentityManager and the client do to the game's data ends
/// up in the same lists.
/// </summary>
public sealed class FakeOwners : IIdentityDataOwners, IUserRecordSources, IPublisherContentOwners
{
    public List<string> Resets { get; } = [];

    public List<string> BonusOrders { get; } = [];

    public string? FeaturedSetsFile { get; set; }

    public string? InterstitialFlagsFile { get; set; }

    public string? DefinitionsFile { get; set; }

    public int CurrentCoins { get; set; } = -1;

    public void ResetDailyPuzzleData() => Resets.Add("daily");

    public void ResetPlusPuzzleData() => Resets.Add("plus");

    public void ResetBonusPuzzleData() => Resets.Add("bonus");

    public void ResetStats() => Resets.Add("stats");

    public void ResetCoinsForNewIdentity() => Resets.Add("coins");

    public void ResetAchievements() => Resets.Add("achievements");

    /// <summary>
    /// Goes into Resets although it clears nothing, which lets a test see whether progress was
    /// updated before or after the resets.
    /// </summary>
    public void UpdateAllAchievementProgress() => Resets.Add("progress");

    public string GetStatsJson() => "{\"solves\":3}";

    public string MergeDailyAndSecondJson() => "{\"daily\":[],\"plus\":[]}";

    public string GetBonusPuzzleStatusJson() => "{\"bonus\":[]}";

    /// <summary>The achievement text posted; empty while no achievement state is loaded.</summary>
    public string AchievementsJson { get; set; } = "{\"achievements\":[]}";

    public string GetUserAchievementsJson() => AchievementsJson;

    /// <summary>
    /// A test that reaches this path must set the file name first; otherwise the call throws
    /// instead of writing somewhere unexpected.
    /// </summary>
    public string FilenameForFeaturedSetData() => FeaturedSetsFile ?? throw new InvalidOperationException("No featured sets file");

    public string FilenameForInterstitialFlagData() => InterstitialFlagsFile ?? throw new InvalidOperationException("No flags file");

    public void SetBonusSetsOrderCollectionFromAPI(string text) => BonusOrders.Add(text);

    public bool WriteAchievementDefinitions(string text, Action onSuccess)
    {
        // With no file set, nothing is written and onSuccess is not called. Otherwise the text is
        // on disk before onSuccess runs, so the callback can read it.
        if (DefinitionsFile is null)
        {
            return false;
        }

        File.WriteAllText(DefinitionsFile, text);
        onSuccess();
        return true;
    }
}
