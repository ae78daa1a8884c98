namespace Quillmere.Engine.UI;

/// <summary>
/// Ties one edge of a widget to a target: the point at <see cref="Relative"/> along the target's matching axis
/// (0 = left or top edge, 1 = right or bottom edge) plus <see cref="Absolute"/> UI pixels.
/// </summary>
public sealed class AnchorPoint
{
    public SceneObject? Target { get; set; }

    public float Relative { get; set; }

    public float Absolute { get; set; }

    public bool IsSet => Target is not null;

    public void Set(SceneObject? target, float relative, float absolute)
    {
        Target = target;
        Relative = relative;
        Absolute = absolute;
    }

    public void Release() => Target = null;
}

public enum AnchorUpdate
{
    /// <summary>Anchors are applied when the widget is enabled and when the screen changes.</summary>
    OnEnable,

    /// <summary>Anchors are applied every frame (for targets that move).</summary>
    OnUpdate,

    /// <summary>Anchors are applied once at start and then only when asked.</summary>
    OnStart,
}

public enum AspectMode
{
    Free,

    /// <summary>Height follows width × 1/<see cref="Widget.AspectRatio"/>.</summary>
    BasedOnWidth,

    /// <summary>Width follows height × <see cref="Widget.AspectRatio"/>.</summary>
    BasedOnHeight,
}
