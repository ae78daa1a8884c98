using System.Collections;
using System.Globalization;
using System.Numerics;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Mediators;

#pragma warning disable CA2211 // The members keep the names the app knows them by.

/// <summary>
/// The loading screen: a bar that fills in <see cref="LOAD_DEALY"/> seconds (or the start options'
/// <see cref="Quillmere.App.AppStartOptions.LoadingBar"/>) whatever the network does, counted from when its face
/// was first shown (the stand-in begins the fill), its percentage, and a small blinking indicator; when the bar is
/// full start-up decides between login and home.
/// </summary>
public sealed class ProgressSceneMediator : BaseSceneMediator
{
    public static float LOAD_DEALY = 8;

    private float _maxTime = LOAD_DEALY;
    private float _timePassed;
    private float _fillPercent;
    private bool _transitionCalled;
    private bool _initialized;
    private int _quartersLogged;
    private bool _wakeSet;
    private Routine? _blinking;

    public ProgressBar? ProgressBar { get; init; }

    public Label? Label { get; init; }

    public Sprite? busyOverlayImage_01 { get; init; }

    public Sprite? busyOverlayImage_02 { get; init; }

    public float animTime { get; init; } = 0.4f;

    public float DelayBlocker { get; init; } = 0.5f;

    public float DelaySpinner { get; init; } = 0.5f;

    public float FillPercent => _fillPercent;

    public static void Build(Scene scene)
    {
        UIRoot root = ScreenLayout.CreateRoot(scene, GameController.PROGRESS_SCENE);
        (ProgressBar bar, Label percent) = BuildFace(root);
        Atlas atlas = UIResources.For(scene.Host).Atlas("ui");
        Sprite steady = Indicator(root, atlas, "Busy Ring", "ring");
        Sprite blinking = Indicator(root, atlas, "Busy Dot", "circle");
        blinking.Size = new Vector2(24);
        ScreenLayout.Place(blinking, root.SceneObject, 390);
        root.SceneObject.AddComponent(new ProgressSceneMediator
        {
            uiRoot = root,
            ProgressBar = bar,
            Label = percent,
            busyOverlayImage_01 = blinking,
            busyOverlayImage_02 = steady,
        });
    }

    /// <summary>The wordmark, the empty bar and its percentage: the loading screen's face, which its stand-in shares.</summary>
    internal static (ProgressBar Bar, Label Percent) BuildFace(UIRoot root)
    {
        ScreenLayout.Text(root, "Wordmark", "Quillmere", Theme.Type.Display, -260, bold: true);
        var bar = ScreenLayout.Place(root.SceneObject.CreateChild("Progress Bar").AddComponent(new ProgressBar { Size = new Vector2(ScreenLayout.ButtonWidth, Theme.Metrics.ProgressHeight), Depth = 2 }), root.SceneObject, 130);
        Label percent = ScreenLayout.Text(root, "Progress Label", "Loading " + 0f.ToString("P0", CultureInfo.CurrentCulture), Theme.Type.Body, 216, color: Theme.Palette.InkMuted);
        return (bar, percent);
    }

    /// <summary>The bar's length in seconds for a run started with <paramref name="options"/>.</summary>
    internal static float BarSeconds(Quillmere.App.AppStartOptions options) => options.LoadingBar is { } bar ? (float)bar.TotalSeconds : LOAD_DEALY;

    /// <summary>Shows <paramref name="fill"/> on the face's bar and label; logs each quarter first reached and answers the quarters logged so far.</summary>
    internal static int ShowFill(ProgressBar? bar, Label? label, float fill, int quartersLogged, ILogger logger)
    {
        if (bar is not null)
        {
            bar.Value = fill;
        }

        if (label is not null)
        {
            label.Text = "Loading " + fill.ToString("P0", CultureInfo.CurrentCulture);
        }

        // Each quarter of the bar is logged as it is reached, for whoever watches the start-up.
        int quarters = (int)(fill * 4);
        if (quarters > quartersLogged && quarters < 4)
        {
            logger.Info("Loading bar at " + (quarters * 25).ToString(CultureInfo.InvariantCulture) + "%");
            return quarters;
        }

        return quartersLogged;
    }

    protected override void Start()
    {
        SetInitCallback(Init);

        // The bar the stand-in began filling goes on from where it is, from this screen's first frame.
        if (Controller.LoadingStandIn is { } standIn)
        {
            ShowFill(ProgressBar, Label, standIn.Fill, int.MaxValue, Logger);
        }

        base.Start();
    }

    protected override void Update()
    {
        base.Update();
        if (!_initialized || _transitionCalled)
        {
            return;
        }

        _timePassed += Clock.DeltaTime;
        _fillPercent = Math.Clamp(_timePassed / _maxTime, 0, 1);
        _quartersLogged = ShowFill(ProgressBar, Label, _fillPercent, _quartersLogged, Logger);
        if (!_wakeSet)
        {
            // Between its timers an idle window runs no frames: one is due when the bar is full, so the hand-over is
            // not left for the spinner's next blink. A bar the stand-in filled while start-up waited hands over on
            // that frame, so the screen is ready for at least one frame.
            _wakeSet = true;
            Invoke(Host.RequestFrame, Math.Max(0, _maxTime - _timePassed));
            return;
        }

        if (_fillPercent >= 1)
        {
            HideSpinner();
            _transitionCalled = true;
            StartupManager.Instance.EvaluateLoginOrHome();
        }
    }

    private void Init()
    {
        _transitionCalled = false;
        _maxTime = BarSeconds(Controller.Options);

        // The player has watched the bar since the stand-in showed it: its time so far counts.
        LoadingStandIn? standIn = Controller.LoadingStandIn;
        _timePassed = standIn?.SecondsFilled ?? 0;
        _fillPercent = Math.Clamp(_timePassed / _maxTime, 0, 1);
        _quartersLogged = standIn?.QuartersLogged ?? 0;
        _wakeSet = false;
        _initialized = true;
        busyOverlayImage_01?.SceneObject.SetActive(false);
        busyOverlayImage_02?.SceneObject.SetActive(false);
        Controller.sysMessageWinMgr?.HideBusyOverlay();
        Invoke(DisplayBlocker, DelayBlocker);
        Controller.NewSceneLoadedCallback();
    }

    public void DisplayBlocker()
    {
        busyOverlayImage_01?.SceneObject.SetActive(true);
        busyOverlayImage_02?.SceneObject.SetActive(false);
        Invoke(DisplaySpinner, DelaySpinner);
    }

    public void DisplaySpinner()
    {
        busyOverlayImage_02?.SceneObject.SetActive(true);
        _blinking = StartRoutine(AnimateSpinner());
    }

    public void HideSpinner()
    {
        busyOverlayImage_01?.SceneObject.SetActive(false);
        StopRoutine(_blinking);
        _blinking = null;
    }

    public IEnumerator AnimateSpinner() => SpinnerBlink.Run(busyOverlayImage_01, animTime);

    private static Sprite Indicator(UIRoot root, Atlas atlas, string name, string sprite) =>
        ScreenLayout.Place(root.SceneObject.CreateChild(name).AddComponent(new Sprite { Atlas = atlas, SpriteName = sprite, Color = Theme.Palette.Accent, Size = new Vector2(64), Depth = 2 }), root.SceneObject, 390);
}
