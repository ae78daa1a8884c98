using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI.Look;

/// <summary>
/// The look of the app in one place: a calm, flat style on warm paper with ink-dark text, one accent for primary
/// actions and a muted secondary. Sizes are UI units of the 1080-wide design (about 2.6 units per phone point).
/// Controls take their defaults from here.
/// </summary>
public static class Theme
{
    public static class Palette
    {
        /// <summary>Warm paper-white: the screen background.</summary>
        public static readonly Color Paper = Hex("F7F3EB");

        /// <summary>Cards, fields and windows lying on the paper.</summary>
        public static readonly Color Surface = Hex("FFFDF9");

        /// <summary>Recessed areas: tracks, wells, the secondary button.</summary>
        public static readonly Color Sunken = Hex("EDE7DC");

        /// <summary>Hairlines and field borders.</summary>
        public static readonly Color Rule = Hex("DDD5C8");

        public static readonly Color Ink = Hex("221F1B");

        /// <summary>Secondary text: captions, hints.</summary>
        public static readonly Color InkMuted = Hex("6E665C");

        /// <summary>Placeholders and disabled text.</summary>
        public static readonly Color InkFaint = Hex("A69E92");

        /// <summary>The one accent: primary actions, links, focus, progress.</summary>
        public static readonly Color Accent = Hex("2F5F8F");

        public static readonly Color AccentHover = Hex("3A6FA3");

        public static readonly Color AccentPressed = Hex("244B73");

        /// <summary>Text and icons on the accent.</summary>
        public static readonly Color OnAccent = Hex("FFFFFF");

        /// <summary>Text selection behind the ink.</summary>
        public static readonly Color Selection = Hex("2F5F8F").WithAlpha(0.22f);

        public static readonly Color Success = Hex("3D7A4F");

        public static readonly Color Warning = Hex("C2852A");

        public static readonly Color Danger = Hex("B4483B");

        /// <summary>The gold of stars and rewards.</summary>
        public static readonly Color Gold = Hex("E0A526");

        /// <summary>Soft shadows under cards and windows.</summary>
        public static readonly Color Shadow = Hex("3B2F20").WithAlpha(0.16f);

        /// <summary>The veil between a popup window and the screen under it.</summary>
        public static readonly Color Scrim = Hex("221F1B").WithAlpha(0.42f);

        /// <summary>The darkening of the busy overlay once waiting has lasted a moment.</summary>
        public static readonly Color BusyVeil = Hex("221F1B").WithAlpha(0.55f);
    }

    /// <summary>
    /// The type scale: font sizes in UI units, where a size is the height of a line (ascender to descender), so a
    /// letter's em is about 0.73 of it. Body text comes out near 15 phone points.
    /// </summary>
    public static class Type
    {
        public const float Caption = 40;
        public const float Body = 52;
        public const float Title = 68;
        public const float Headline = 92;
        public const float Display = 124;

        /// <summary>Text on buttons and controls.</summary>
        public const float Control = 48;

        /// <summary>Extra space between wrapped lines of body text.</summary>
        public const float BodyLineSpacing = 10;

        /// <summary>
        /// The smallest size, in window pixels, any label is drawn at whatever the window's size: a label's size and
        /// its shrinking stop there.
        /// </summary>
        public const float MinReadablePixels = 12;
    }

    /// <summary>The app's label styles. Sizes and colours not named are the body size in ink.</summary>
    public static class Labels
    {
        /// <summary>One line centred in its box, shrinking (to <see cref="LabelStyle.MinFontSize"/>) rather than leaving it.</summary>
        public static readonly LabelStyle Line = new()
        {
            MaxLines = 1,
            Overflow = TextOverflow.ShrinkContent,
            Alignment = TextAlignment.Center,
            VerticalAlignment = TextVerticalAlignment.Middle,
        };

        /// <summary><see cref="Line"/> from the box's left edge: list rows, card texts.</summary>
        public static readonly LabelStyle LineLeft = Line with { Alignment = TextAlignment.Left };

        /// <summary>A bold <see cref="Line"/>: values, headers, stamps.</summary>
        public static readonly LabelStyle BoldLine = Line with { Bold = true };

        /// <summary>A bold <see cref="LineLeft"/>: headings of lists and panels.</summary>
        public static readonly LabelStyle BoldLineLeft = LineLeft with { Bold = true };

        /// <summary>A muted caption line under a value or an icon.</summary>
        public static readonly LabelStyle Caption = Line with { FontSize = Type.Caption, Color = Palette.InkMuted };

        /// <summary>A count or word on a small accent badge.</summary>
        public static readonly LabelStyle Badge = BoldLine with { Color = Palette.OnAccent };

        /// <summary>A coin balance in its pill: bold, to the right, never smaller than a caption.</summary>
        public static readonly LabelStyle Amount = BoldLine with { Alignment = TextAlignment.Right, MinFontSize = Type.Caption };

        /// <summary>An icon or a single sign centred in its box at its own size.</summary>
        public static readonly LabelStyle Glyph = new() { Alignment = TextAlignment.Center, VerticalAlignment = TextVerticalAlignment.Middle };

        /// <summary>Lines centred in a fixed box that shrink together until they fit it.</summary>
        public static readonly LabelStyle Fitted = Glyph with { Overflow = TextOverflow.ShrinkContent };

        /// <summary>Centred text that wraps at its width and grows downwards: window titles and bodies.</summary>
        public static readonly LabelStyle Paragraph = new() { Alignment = TextAlignment.Center, Overflow = TextOverflow.ResizeHeight };
    }

    public static class Radius
    {
        public const float Small = 12;
        public const float Medium = 24;
        public const float Large = 36;

        /// <summary>Popup windows: larger than cards, so they read as a layer above the screen.</summary>
        public const float Window = 48;
    }

    public static class Spacing
    {
        public const float XSmall = 8;
        public const float Small = 16;
        public const float Medium = 24;
        public const float Large = 40;
        public const float XLarge = 64;
    }

    public static class Metrics
    {
        /// <summary>Height of buttons and fields: a comfortable touch target.</summary>
        public const float ControlHeight = 120;

        public const float ToggleBox = 64;

        public const float ProgressHeight = 24;

        public const float FocusRing = 4;

        public const float FieldBorder = 2;

        public const float CaretWidth = 4;

        /// <summary>Width of a popup window's card in portrait (a little narrower than the 1080-unit design).</summary>
        public const float WindowWidth = 880;

        /// <summary>Inner margin of a popup window's card.</summary>
        public const float WindowPadding = 64;

        /// <summary>Square icon buttons (a window's close button).</summary>
        public const float IconButton = 104;

        /// <summary>Glyph size of icons on icon buttons.</summary>
        public const float Icon = 64;
    }

    public static class Motion
    {
        /// <summary>Colour transitions of controls (hover, press, check).</summary>
        public const float Fast = 0.12f;

        /// <summary>Half a caret blink.</summary>
        public const float CaretBlink = 0.53f;

        /// <summary>One turn of the busy spinner.</summary>
        public const float SpinnerPeriod = 1.0f;

        /// <summary>From one sweep of a shining sprite's band of light to the next.</summary>
        public const float ShinePeriod = 2.4f;

        /// <summary>The share of <see cref="ShinePeriod"/> the band takes to cross; it rests off the sprite for the rest.</summary>
        public const float ShineSweepShare = 0.4f;
    }

    /// <summary>The colours of a control in each of its states.</summary>
    public sealed record ControlLook(Color Normal, Color Hover, Color Pressed, Color Disabled, Color Text, Color DisabledText)
    {
        public Color For(ControlState state) => state switch
        {
            ControlState.Hover => Hover,
            ControlState.Pressed => Pressed,
            ControlState.Disabled => Disabled,
            _ => Normal,
        };
    }

    /// <summary>The accent button for the main action of a screen or window.</summary>
    public static readonly ControlLook Primary = new(Palette.Accent, Palette.AccentHover, Palette.AccentPressed, Hex("D9D3C8"), Palette.OnAccent, Hex("9D968B"));

    /// <summary>The muted button for every other action.</summary>
    public static readonly ControlLook Secondary = new(Palette.Sunken, Hex("E5DED1"), Hex("D6CDBE"), Hex("EFEBE4"), Palette.Ink, Palette.InkFaint);

    /// <summary>Text-only actions (links, "Cancel"): no fill until touched.</summary>
    public static readonly ControlLook Quiet = new(Palette.Sunken.WithAlpha(0), Palette.Sunken.WithAlpha(0.7f), Palette.Sunken, Palette.Sunken.WithAlpha(0), Palette.Accent, Palette.InkFaint);

    /// <summary>Icon buttons in muted ink (a window's close button): no fill until touched.</summary>
    public static readonly ControlLook Subtle = Quiet with { Text = Palette.InkMuted };

    private static Color Hex(string hex) => Color.FromHex(hex) ?? throw new ArgumentException($"Bad colour {hex}", nameof(hex));
}

/// <summary>The states a control draws differently.</summary>
public enum ControlState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
