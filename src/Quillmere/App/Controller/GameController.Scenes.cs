using System.Collections;
using Managers.Ads;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Managers;

/// <summary>
/// Screen changes: one screen at a time beside the base scene. A change covers itself with the busy overlay,
/// unloads the screen that is loaded, then loads the next with its activation held until the load reaches 0.9.
/// A change asked for while one runs waits for it; of several such asks the latest wins.
/// </summary>
public sealed partial class GameController
{
    /// <summary>How long a reload waits for the window to match the orientation setting before it loads anyway.</summary>
    public const float ORIENTATION_WAIT_SECONDS = 2f;

    private const float ActivationThreshold = 0.9f;

    private string? _loadedScene;
    private string? _queuedScene;
    private SceneRequest? _queuedRequest;
    private bool _queuedIsReload;
    private bool _queuedCheckOrientation;
    private bool _changing;

    /// <summary>The screen being loaded or shown; null until the first load.</summary>
    public string? CurrentScene { get; private set; }

    /// <summary>What the screen being loaded or shown was opened with; null when it was opened with nothing.</summary>
    public SceneRequest? Request { get; private set; }

    /// <summary>The screen that was left last.</summary>
    public string? LastScene { get; private set; }

    /// <summary>A screen change or reload is under way.</summary>
    public bool IsChangingScene => _changing;

    /// <summary>The running load of a change, held at 0.9 until it may activate; null between changes.</summary>
    public SceneLoadOperation? SceneLoad { get; private set; }

    /// <summary>The running unload of a change; null when none runs.</summary>
    public SceneLoadOperation? SceneUnload { get; private set; }

    /// <summary>
    /// The one way to change screen. The request travels with the change to the next screen; the shared fields
    /// other parts read (the puzzle type and its manager's puzzle, the calendar's date) are set from it as the
    /// change begins.
    /// </summary>
    public void LoadNewScene(string sceneName, SceneRequest? request = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (_changing)
        {
            Queue(sceneName, reload: false, checkOrientation: false, request);
            return;
        }

        BeginChange();
        Request = request;
        Apply(request);
        StartRoutine(ChangeTo(sceneName));
    }

    private void Apply(SceneRequest? request)
    {
        switch (request)
        {
            case SolvingRequest solving:
                currentType = solving.Type;
                if (currentDataPuzzleMgr is { } manager)
                {
                    manager.activePuzzle = solving.Puzzle;
                }

                break;
            case CalendarRequest calendar:
                GameModel.GetInstance().ScoresSelectedDate = calendar.Date.ToPuzzleID();
                break;
        }
    }

    /// <summary>Unloads and loads the current screen again, optionally applying the orientation setting first.</summary>
    public void ReloadScene(bool checkOrientation)
    {
        if (CurrentScene is not { } scene)
        {
            return;
        }

        if (_changing)
        {
            Queue(scene, reload: true, checkOrientation);
            return;
        }

        BeginChange();
        StartRoutine(Reload(scene, checkOrientation));
    }

    /// <summary>Called by each screen when its set-up is done: hides the orientation blocker and applies the banner rule.</summary>
    public void NewSceneLoadedCallback()
    {
        OrientationSwitchBlocker?.SetActive(false);
        Logger.Info("Screen ready: " + CurrentScene);
        LoadingStandIn?.Remove();
        LoadingStandIn = null;
        if (adMgr is not { } ads)
        {
            return;
        }

        if (CurrentScene is SOLVING_SCENE or LOGIN_SCENE or PROGRESS_SCENE)
        {
            ads.HideBannerAd();
        }
        else
        {
            ads.SetBannerAdPosition(BannerAdPosition.Top);
            ads.ShowBannerAd();
        }
    }

    private void Queue(string sceneName, bool reload, bool checkOrientation, SceneRequest? request = null)
    {
        _queuedScene = sceneName;
        _queuedRequest = request;
        _queuedIsReload = reload;
        _queuedCheckOrientation = checkOrientation;
    }

    private void BeginChange()
    {
        _changing = true;
        if (LoadingDisplay is { } loading)
        {
            loading.SceneObject.SetActive(true);
            loading.DisplaySpinner();
        }

        sysMessageWinMgr?.ShowBusyOverlay(true);
    }

    private void EndChange()
    {
        sysMessageWinMgr?.HideBusyOverlay();
        if (LoadingDisplay is { } loading)
        {
            loading.HideSpinner();
            // Its blocker takes every press while it is shown.
            loading.SceneObject.SetActive(false);
        }

        _changing = false;
        if (_queuedScene is { } next)
        {
            _queuedScene = null;
            if (_queuedIsReload)
            {
                ReloadScene(_queuedCheckOrientation);
            }
            else
            {
                SceneRequest? request = _queuedRequest;
                _queuedRequest = null;
                LoadNewScene(next, request);
            }
        }
    }

    private IEnumerator ChangeTo(string sceneName)
    {
        if (_loadedScene is { } leaving)
        {
            LastScene = leaving;
            yield return UnloadLoaded();
        }

        CurrentScene = sceneName;
        yield return LoadHeld(sceneName);
        EndChange();
    }

    private IEnumerator Reload(string sceneName, bool checkOrientation)
    {
        yield return UnloadLoaded();
        if (checkOrientation)
        {
            yield return ScreenManager.Instance.SetupScreenOrientationValues(LandscapeEnabled, fromInit: false);
        }

        // A desktop window does not turn by itself: the wait is bounded so the screen always comes back.
        bool landscape = LandscapeEnabled;
        double started = Clock.RealtimeSinceStartup;
        while ((landscape ? Screen.Width < Screen.Height : Screen.Height < Screen.Width)
            && Clock.RealtimeSinceStartup - started < ORIENTATION_WAIT_SECONDS)
        {
            yield return Wait.EndOfFrame;
        }

        yield return LoadHeld(sceneName);
        EndChange();
    }

    private IEnumerator UnloadLoaded()
    {
        if (_loadedScene is not { } scene)
        {
            yield break;
        }

        _loadedScene = null;
        SceneUnload = Host.Scenes.GetLoaded(scene) is null ? null : Host.Scenes.UnloadSceneAsync(scene);
        while (SceneUnload is { IsDone: false })
        {
            yield return null;
        }

        SceneUnload = null;
    }

    private IEnumerator LoadHeld(string sceneName)
    {
        SceneLoadOperation operation;
        try
        {
            operation = Host.Scenes.LoadSceneAsync(sceneName);
        }
        catch (ArgumentException e)
        {
            Logger.Error("Screen " + sceneName + " cannot be loaded", e);
            yield break;
        }

        SceneLoad = operation;
        operation.AllowSceneActivation = false;
        while (operation.Progress < ActivationThreshold)
        {
            yield return null;
        }

        operation.AllowSceneActivation = true;
        while (!operation.IsDone)
        {
            yield return null;
        }

        _loadedScene = sceneName;
        SceneLoad = null;
    }
}
