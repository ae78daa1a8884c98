using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Integrations.Overlay;

namespace Quillmere.Integrations.Ads;

/// <summary>
/// The banner: a strip across the top (or foot) of the window with the ad's picture, its headline and line, the
/// "Ad" tag and a play pill. A press anywhere on it is the banner's click.
/// </summary>
public sealed class BannerAdView : OverlayView
{
    /// <summary>The strip's height in UI units at the portrait design width; it keeps to a band of the window's height.</summary>
    public const float StripHeight = 168;

    public Box Strip { get; private set; } = null!;

    public Box Rule { get; private set; } = null!;

    public TextureWidget Picture { get; private set; } = null!;

    public Box Tag { get; private set; } = null!;

    public Label Headline { get; private set; } = null!;

    public Label Body { get; private set; } = null!;

    public Box PlayPill { get; private set; } = null!;

    public Label PlayLabel { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    public BannerPosition Position { get; private init; }

    public static BannerAdView Build(SceneObject obj, UIRoot root, HouseAd ad, BannerPosition position, Action clicked)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(ad);
        var view = new BannerAdView { Root = root, Position = position };
        var strip = obj.CreateChild("Strip");
        view.Strip = strip.AddComponent(new Box { Pivot = Vector2.Zero, Color = Theme.Palette.Surface, Depth = 0 });
        strip.AddComponent(new WidgetCollider());
        view.Button = strip.AddComponent(new Button
        {
            Target = view.Strip,
            NormalColor = Theme.Palette.Surface,
            HoverColor = Theme.Palette.Paper,
            PressedColor = Theme.Palette.Sunken,
            DisabledColor = Theme.Palette.Surface,
        });
        view.Rule = obj.CreateChild("Rule").AddComponent(new Box { Pivot = Vector2.Zero, Color = Theme.Palette.Rule, Depth = 1 });
        view.Picture = AdArt.Picture(obj, ad, 2);
        view.Tag = AdArt.Tag(obj, "Ad", 3);
        view.Headline = AdArt.Line(obj, "Headline", ad.Headline, Theme.Type.Body, true, Theme.Palette.Ink, 2);
        view.Body = AdArt.Line(obj, "Body", ad.Body, Theme.Type.Caption, false, Theme.Palette.InkMuted, 2);
        var pill = obj.CreateChild("Play");
        view.PlayPill = pill.AddComponent(new Box { Pivot = Vector2.Zero, Pill = true, Color = Theme.Palette.Accent, Depth = 2 });
        view.PlayLabel = pill.CreateChild("Label").AddComponent(new Label(Theme.Labels.Fitted with { FontSize = Theme.Type.Caption, MinFontSize = Theme.Type.Caption, Bold = true, Color = Theme.Palette.OnAccent })
        {
            Text = ad.Action,
            Pivot = Vector2.Zero,
            Depth = 3,
        });
        obj.AddComponent(view);
        view.ListenClick(view.Button, clicked);
        return view;
    }

    /// <summary>The strip's height in a UI area of <paramref name="area"/>: a band of its height, within set bounds.</summary>
    public static float HeightFor(Vector2 area) => Math.Clamp(area.Y * 0.08f, 144, StripHeight);

    protected override void Layout(Vector2 area)
    {
        float height = HeightFor(area);
        float pad = Theme.Spacing.Small;
        float top = Position == BannerPosition.TopCenter ? 0 : area.Y - height;
        Strip.Size = new Vector2(area.X, height);
        Strip.SceneObject.LocalPosition = new Vector2(0, top);
        Rule.Size = new Vector2(area.X, 3);
        Rule.SceneObject.LocalPosition = new Vector2(0, Position == BannerPosition.TopCenter ? top + height - 3 : top);

        float pictureHeight = height - (2 * pad);
        // The covers carry their emblem at the left: the strip shows that end.
        AdArt.Fit(Picture, new Vector2(pictureHeight * 2, pictureHeight), across: 0);
        Picture.SceneObject.LocalPosition = new Vector2(pad, top + pad);

        float pillWidth = Math.Min(260, area.X * 0.22f);
        float pillHeight = Math.Min(88, height - (2 * pad));
        PlayPill.Size = new Vector2(pillWidth, pillHeight);
        PlayPill.SceneObject.LocalPosition = new Vector2(area.X - pad - pillWidth - Theme.Spacing.Small, top + ((height - pillHeight) / 2));
        PlayLabel.Size = new Vector2(pillWidth - (2 * Theme.Spacing.Small), pillHeight);
        PlayLabel.SceneObject.LocalPosition = new Vector2(Theme.Spacing.Small, 0);

        // The tag leads the headline's line; the body line runs under both.
        float textLeft = pad + Picture.Size.X + Theme.Spacing.Medium;
        float textRight = PlayPill.SceneObject.LocalPosition.X - Theme.Spacing.Medium;
        float headlineLeft = textLeft + Tag.Size.X + Theme.Spacing.Small;
        Headline.Size = new Vector2(Math.Max(1, textRight - headlineLeft), Theme.Type.Body * 1.3f);
        Body.Size = new Vector2(Math.Max(1, textRight - textLeft), Theme.Type.Caption * 1.3f);
        float textHeight = Headline.Size.Y + Body.Size.Y;
        float textTop = top + ((height - textHeight) / 2);
        Tag.SceneObject.LocalPosition = new Vector2(textLeft, textTop + ((Headline.Size.Y - Tag.Size.Y) / 2));
        Headline.SceneObject.LocalPosition = new Vector2(headlineLeft, textTop);
        Body.SceneObject.LocalPosition = new Vector2(textLeft, textTop + Headline.Size.Y);
    }
}
