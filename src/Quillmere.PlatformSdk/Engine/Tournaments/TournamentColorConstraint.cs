using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Core.Platform.SDK.Tournaments;

/// <summary>
/// Gives its bound images the colour of a role of the tournament screen around them, scaled channel by channel;
/// an override colour wins until it is released.
/// </summary>
public sealed class TournamentColorConstraint : Component
{
    private bool overridden;

    public TournamentColorClass Color { get; set; }

    public List<Widget> BoundImages { get; } = [];

    public float RedCoef { get; set; } = 1;

    public float GreenCoef { get; set; } = 1;

    public float BlueCoef { get; set; } = 1;

    public float AlphaCoef { get; set; } = 1;

    /// <summary>Colours the images from the given screen, else the nearest one among the parents; nothing while overridden.</summary>
    public void Refresh(TournamentScreen? screen = null)
    {
        if (overridden || (screen ?? SceneObject.GetComponentInParent<TournamentScreen>()) is not { } source)
        {
            return;
        }

        var c = source.ColorOf(Color);
        Apply(new Color(c.R * RedCoef, c.G * GreenCoef, c.B * BlueCoef, c.A * AlphaCoef));
    }

    public void OverrideColor(Color color)
    {
        overridden = true;
        Apply(color);
    }

    public void ReleaseOverride()
    {
        if (!overridden)
        {
            return;
        }

        overridden = false;
        Refresh();
    }

    protected override void Start() => Refresh();

    private void Apply(Color color)
    {
        foreach (var image in BoundImages)
        {
            image.Color = color;
        }
    }
}
