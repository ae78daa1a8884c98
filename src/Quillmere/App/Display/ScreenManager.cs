using System.Collections;
using Core.Hosting;
using MWUtils;
using Managers.Ads;
using Quillmere.Engine;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;

namespace Managers;

/// <summary>
/// Adapts the app to the screen: measures its density, applies the portrait or landscape setting to the popup
/// layer, and anchors the safe-area parts of windows to the controller's safe-area targets.
/// </summary>
public sealed class ScreenManager : SingletonBase<ScreenManager>
{
    /// <summary>The tag of a window's direct children that fit themselves to the safe area.</summary>
    public const string SAFE_AREA_ANCHOR_TAG = "Safe Area Anchor";

    private float _measuredDpi;

    public bool initialized { get; private set; }

    /// <summary>The measured density once set up, else the host's own value (0 when unknown).</summary>
    public float screenDPI => initialized ? _measuredDpi : HostServices.Host?.Screen.Dpi ?? 0;

    /// <summary>Start-up's screen set-up: density, the small-clues default, the orientation setting.</summary>
    public void Init(GameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        float measured = controller.Screen.Dpi;
        controller.settingsMgr?.InitDefaultSmallClues();
        controller.StartRoutine(SetupScreenOrientationValues(controller.LandscapeEnabled, fromInit: true));
        _measuredDpi = measured;
        initialized = true;
    }

    /// <summary>
    /// Applies an orientation setting to the popup layer and hides the banner. Outside start-up it also shows the
    /// orientation blocker for half a second, which the next screen's ready call hides again.
    /// </summary>
    public IEnumerator SetupScreenOrientationValues(bool isLandscape, bool fromInit)
    {
        GameController controller = GameController.Instance;
        if (controller.sysMessageWinMgr?.SysMsgUIRoot is { } root)
        {
            Vector2Design(root, isLandscape);
        }

        controller.Ads.HideBannerAd();
        if (fromInit)
        {
            yield break;
        }

        controller.OrientationSwitchBlocker?.SetActive(true);
        yield return Wait.Seconds(0.5f);
        controller.Ads.SetBannerAdPosition(BannerAdPosition.Top);
    }

    /// <summary>Anchors each direct child tagged <see cref="SAFE_AREA_ANCHOR_TAG"/> to the safe area of the current orientation setting.</summary>
    public void SetupSafeAreaAnchors(SceneObject window)
    {
        ArgumentNullException.ThrowIfNull(window);
        GameController controller = GameController.Instance;
        bool landscape = controller.settingsMgr?.landscapeEnabled ?? false;
        SceneObject? target = landscape ? controller.SafeAreaTransformLandscape : controller.SafeAreaTransformPortrait;
        if (target is null)
        {
            return;
        }

        foreach (SceneObject child in window.Children)
        {
            if (child.Tag != SAFE_AREA_ANCHOR_TAG || child.GetComponent<Widget>() is not { } widget)
            {
                continue;
            }

            if (!widget.IsAnchored)
            {
                widget.SetAnchor(target);
                continue;
            }

            foreach (AnchorPoint anchor in new[] { widget.LeftAnchor, widget.TopAnchor, widget.RightAnchor, widget.BottomAnchor })
            {
                if (anchor.IsSet)
                {
                    anchor.Target = target;
                }
            }

            widget.UpdateAnchors();
        }
    }

    /// <summary>
    /// The popup layer takes the design sizes the screens take, so a window is drawn at the screen's scale: with the
    /// setting on, the landscape design in any window shape; with it off, the design of the window's own shape.
    /// </summary>
    private static void Vector2Design(UIRoot root, bool isLandscape)
    {
        root.PortraitDesign = isLandscape ? UIRoot.LandscapeDesignSize : UIRoot.PortraitDesignSize;
        root.LandscapeDesign = UIRoot.LandscapeDesignSize;
        root.Fit();
    }
}
