using Quillmere.Engine.UI;

namespace Components;

#pragma warning disable CA1819 // The table keeps its established names.

/// <summary>
/// Trims a full-height widget on very tall screens (twice as long as wide or more) to the area clear of the
/// screen's notch and home bar; other screens get the full height. Anchored to the parent's edges.
/// </summary>
public sealed class SafeArea : Widget
{
    /// <summary>Per row: the top and the bottom edge, as fractions of the parent's height measured from its bottom.</summary>
    public static readonly float[][] ANCHOR_VALUES =
    [
        [0.9458128f, 0.04187192f],
        [0.9458128f, 0.05418719f],
        [0.9618227f, 0.03817734f],
    ];

    public static readonly string[] ANCHOR_NAMES = ["iPhoneX Exact 1.957", "iPhoneX Top and Botom Equal", "2.0"];

    public bool UseTallScreen { get; private set; }

    public int AnchorValuesIndex { get; private set; }

    public Widget MyWidget => this;

    /// <summary>The long over the short side of the screen, truncated to one decimal.</summary>
    public float ScreenRatio => MathF.Floor(Math.Max(Screen.Width, Screen.Height) / (float)Math.Max(1, Math.Min(Screen.Width, Screen.Height)) * 10f) / 10f;

    protected override void Start()
    {
        SetAnchorValues(ScreenRatio >= 2.0f, 0);
        base.Start();
    }

    /// <summary>The top and the bottom edge of the area as fractions of the parent's height measured from its top.</summary>
    public static (float Top, float Bottom) EdgesFromTop(bool useTallScreen, int row)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(row, ANCHOR_VALUES.Length);

        // The table measures from the bottom; the UI's y grows downwards.
        return useTallScreen ? (1 - ANCHOR_VALUES[row][0], 1 - ANCHOR_VALUES[row][1]) : (0, 1);
    }

    public void SetAnchorValues(bool useTallScreen, int row)
    {
        (float top, float bottom) = EdgesFromTop(useTallScreen, row);
        UseTallScreen = useTallScreen;
        AnchorValuesIndex = row;
        if (SceneObject.Parent is not { } parent)
        {
            return;
        }

        SetAnchor(parent, (0, 0), (top, 0), (1, 0), (bottom, 0));
        UpdateAnchors();
    }
}
