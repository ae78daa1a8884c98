using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components;

/// <summary>
/// Keeps a tabbed screen's bar as thick as its UI area's shape asks (<see cref="NavigationBarControl.ThicknessFor"/>)
/// and the body clear of it, again whenever the window changes shape: a bar across the foot of a wide window is
/// short, with icon and caption side by side.
/// </summary>
public sealed class TabBarFit : Component
{
    private float _appliedThickness = -1;

    public UIRoot? Root { get; init; }

    public Widget? Body { get; init; }

    public Widget? PortraitBar { get; init; }

    /// <summary>The foot bar's thickness now.</summary>
    public float Thickness => Root is null ? NavigationBarControl.BAR_THICKNESS : NavigationBarControl.ThicknessFor(Root.ActiveSize, vertical: false);

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    /// <summary>Re-anchors the foot bar and the body when the thickness changed; a side bar is left as it is.</summary>
    public void Fit()
    {
        if (Root is null || PortraitBar is not { } bar)
        {
            return;
        }

        float thickness = Thickness;
        if (thickness.Equals(_appliedThickness) || !bar.SceneObject.ActiveSelf)
        {
            return;
        }

        _appliedThickness = thickness;
        bar.SetAnchor(Root.SceneObject, (0, 0), (1, -thickness), (1, 0), (1, 0));
        if (bar.SceneObject.GetComponent<NavigationBarControl>() is { } control)
        {
            control.Inline = thickness < NavigationBarControl.BAR_THICKNESS;
        }

        Body?.SetAnchor(Root.SceneObject, bottom: thickness);
        foreach (Widget widget in bar.SceneObject.GetComponentsInChildren<Widget>())
        {
            widget.UpdateAnchors();
        }

        Body?.UpdateAnchors();
    }
}
