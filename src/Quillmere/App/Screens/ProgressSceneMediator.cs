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
/// <see cref="Quillmere.App.AppStartOptions.LoadingBar"/>) whatever the network does, its
/// percentage, and a small blinking indicator; when the bar is full start-up decides between login and home.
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

    protected override void Start()
    {
        SetInitCallback(Init);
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
        if (ProgressBar is { } bar)
        {
            bar.Value = _fillPercent;
        }

        if (Label is { } label)
        {
            label.Text = "Loading " + _fillPercent.ToString("P0", CultureInfo.CurrentCulture);
        }

        // Each quarter of the bar is logged as it is reached, for whoever watches the start-up.
        int quarters = (int)(_fillPercent * 4);
        if (quarters > _quartersLogged && quarters < 4)
        {
            _quartersLogged = quarters;
            Logger.Info("Loading bar at " + (quarters * 25).ToString(CultureInfo.InvariantCulture) + "%");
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
        _maxTime = Controller.Options.LoadingBar is { } bar ? (float)bar.TotalSeconds : LOAD_DEALY;
        _timePassed = 0;
        _fillPercent = 0;
        _quartersLogged = 0;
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
