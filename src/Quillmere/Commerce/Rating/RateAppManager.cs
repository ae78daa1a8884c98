using Components.Windows;
using Core.Hosting;
using MWUtils;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// Asks a happy solver for a rating: at the 2nd, 5th, 10th and 30th solve, until the player has rated. The rating
/// window sends four and five stars to the store page; any rating is thanked and remembered ("UserRatedApp", set
/// 2 s after the rating window closes). <see cref="OnRequestReviewComplete"/> is raised exactly once per request:
/// at once when no window opens, when the rating window closes without a rating, or when the thanks window closes.
/// </summary>
public sealed class RateAppManager : SingletonBase<RateAppManager>
{
    /// <summary>The total solves at which the prompt is offered.</summary>
    public static readonly IReadOnlyList<int> ASK_AT_TOTAL_SOLVES = [2, 5, 10, 30];

    /// <summary>Seconds between the rating window's close and the thanks.</summary>
    public const float THANKS_DELAY = 2f;

    private Func<int> _totalSolves = () => 0;
    private Action<string> _openUrl = url => HostServices.Services.UrlOpener.Open(url);
    private Camera? _sysMsgCamera;
    private RateWindowDisplay? rateWindowRef;
    private ThanksFeedbackWindowDisplay? thanksFeedbackWindowRef;

    public event Action? OnRequestReviewComplete;

    /// <summary>The player chose a rating once; the key is dropped with the rest on a data reset.</summary>
    public static bool HasUserRatedApp
    {
        get => LocalStorageManager.HasKey(LocalStorageManager.PK_USERRATEDAPP);
        set
        {
            if (value)
            {
                LocalStorageManager.SetInt(LocalStorageManager.PK_USERRATEDAPP, 1);
            }
            else
            {
                LocalStorageManager.DeleteKey(LocalStorageManager.PK_USERRATEDAPP);
            }

            LocalStorageManager.Save();
        }
    }

    public RateWindowDisplay? RateWindow => rateWindowRef;

    public ThanksFeedbackWindowDisplay? ThanksWindow => thanksFeedbackWindowRef;

    /// <summary>Takes the popup camera and the stats from the controller.</summary>
    public void Init()
    {
        GameController controller = GameController.Instance;
        StatsManager? stats = controller.statsMgr;
        Init(controller.sysMessageWinMgr?.SysMsgCamera, () => stats?.GetTotalSolves() ?? 0, url => HostServices.Services.UrlOpener.Open(url));
    }

    /// <param name="sysMsgCamera">The popup camera the windows are made under.</param>
    /// <param name="totalSolves">The player's total solves, the one just finished included.</param>
    /// <param name="openUrl">Opens the store page.</param>
    public void Init(Camera? sysMsgCamera, Func<int> totalSolves, Action<string> openUrl)
    {
        ArgumentNullException.ThrowIfNull(totalSolves);
        ArgumentNullException.ThrowIfNull(openUrl);
        _sysMsgCamera = sysMsgCamera;
        _totalSolves = totalSolves;
        _openUrl = openUrl;
        rateWindowRef = null;
        thanksFeedbackWindowRef = null;
    }

    /// <summary>Opens the rating window when the solve count asks for it; otherwise the request is complete at once.</summary>
    public void RequestAppRating()
    {
        int solves = _totalSolves();
        if (ASK_AT_TOTAL_SOLVES.Contains(solves) && !HasUserRatedApp && OpenRateApp())
        {
            return;
        }

        RatingRequestComplete();
    }

    public void RatingRequestComplete() => OnRequestReviewComplete?.Invoke();

    /// <summary>The store page of the build, opened by the platform.</summary>
    public void OpenStorePage()
    {
        string page = GameModel.StorePageUrl;
        if (page.Length == 0)
        {
            HostServices.Logger.Warning("No store page is set for this build");
            return;
        }

        _openUrl(page);
    }

    /// <summary>The thanks step: after <see cref="THANKS_DELAY"/> the rating is remembered and the thanks window opens.</summary>
    public void StartThanks() => GameController.Instance.Invoke(
        () =>
        {
            HasUserRatedApp = true;
            OpenThanksFeedback();
        },
        THANKS_DELAY);

    public void OpenThanksFeedback()
    {
        if (Parent() is not { } parent)
        {
            RatingRequestComplete();
            return;
        }

        if (thanksFeedbackWindowRef is not { IsDestroyed: false })
        {
            thanksFeedbackWindowRef = ThanksFeedbackWindowDisplay.Build(parent.SceneObject);
            thanksFeedbackWindowRef.Manager = this;
        }

        ScreenManager.Instance.SetupSafeAreaAnchors(thanksFeedbackWindowRef.SceneObject);
        thanksFeedbackWindowRef.ShowPanel = true;
    }

    private bool OpenRateApp()
    {
        if (Parent() is not { } parent)
        {
            return false;
        }

        if (rateWindowRef is not { IsDestroyed: false })
        {
            rateWindowRef = RateWindowDisplay.Build(parent.SceneObject);
            rateWindowRef.Manager = this;
        }

        ScreenManager.Instance.SetupSafeAreaAnchors(rateWindowRef.SceneObject);
        rateWindowRef.ShowPanel = true;
        return true;
    }

    private Camera? Parent() =>
        _sysMsgCamera is { IsDestroyed: false } camera ? camera
        : GameController.HasInstance ? _sysMsgCamera = GameController.Instance.sysMessageWinMgr?.SysMsgCamera
        : null;
}
