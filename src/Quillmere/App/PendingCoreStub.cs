// Compile-only stand-ins for the app shell's controller side, which is built beside this code; the merge deletes
// this file. Nothing here is behaviour.
#pragma warning disable CA1822, CA1707, IDE1006

using Quillmere.Engine;

namespace Managers;

public sealed class GameController : Component
{
    public const string SOLVING_SCENE = "SolvingScene";

    /// <summary>
    /// Evaluates to null on every read, even after a GameController has been added to a scene, so
    /// callers need ?. or a null check before reaching any member.
    /// </summary>
    public static GameController? Instance => null;

    public bool IsSceneInTabletMode { get; set; }

    public bool IsTallMode { get; set; }

    public string? CurrentScene { get; set; }

    public SettingsManager? settingsMgr { get; set; }

    public StatsManager? statsMgr { get; set; }

    public SystemWindowManager? sysMessageWinMgr { get; set; }

    public SceneObject? SafeAreaTransformPortrait { get; set; }

    public SceneObject? SafeAreaTransformLandscape { get; set; }

    public SceneObject? OrientationSwitchBlocker { get; set; }

    /// <summary>
    /// Created with the controller and never null, unlike the nullable managers above, so callers
    /// can use it without a check.
    /// </summary>
    public IBannerAds Ads { get; } = new NoBannerAds();

    /// <summary>
    /// Returns without reading checkOrientation; CurrentScene and the two mode flags keep their
    /// values.
    /// </summary>
    public void ReloadScene(bool checkOrientation)
    {
    }
}

public interface IBannerAds
{
    void ShowBannerAd();

    void HideBannerAd();

    void DisableBannerAd(bool disable);

    void SetBannerAdPosition(bool top);
}

/// <summary>
/// Keeps no state, so its calls may come in any order or be repeated with the same result.
/// </summary>
public sealed class NoBannerAds : IBannerAds
{
    public void ShowBannerAd()
    {
    }

    public void HideBannerAd()
    {
    }

    public void DisableBannerAd(bool disable)
    {
    }

    public void SetBannerAdPosition(bool top)
    {
    }
}

public sealed class ScreenManager : MWUtils.SingletonBase<ScreenManager>
{
    /// <summary>
    /// Reads 0 until a caller assigns it, which matters to code that divides by it.
    /// </summary>
    public float screenDPI { get; set; }

    public void SetupSafeAreaAnchors(SceneObject window)
    {
    }
}

public static class AnalyticsService
{
    /// <summary>
    /// Neither argument is read, so the event is dropped and a null parameters is accepted.
    /// </summary>
    public static void TrackEvent(string name, Dictionary<string, object?>? parameters = null)
    {
    }
}

public static class GameModel
{
    public const string MESSAGE_UNABLE_TO_CONNECT_SERVER = "Unable to connect to server, please check your network and try again.";
}
