/*
 * Builds a single page that shows the UI kit's widgets as cards, each filled by one section's
 * builder. Build creates the root, the background and the header, then runs each builder against a
 * fresh GalleryCard, whose cursor Y moves down as widgets go in. Finish fixes a card's height once
 * its builder is done, and GalleryLayout relies on those heights to flow the cards into columns
 * and scale the page to the screen. Builders therefore add widgets in reading order and leave Y at
 * the bottom of their content.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Layout;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Pickers;
using Quillmere.Engine.UI.Scrolling;
using Quillmere.Engine.UI.Text;

namespace Quillmere.DevTools;

/// <summary>
/// One screen with every widget of the UI kit in each of its states, for reviewing the look. Sections are cards
/// flowed into as many columns as the screen's width holds; the controls are live.
/// </summary>
/// <remarks>
/// To show a new widget, write a builder that adds it to a <see cref="GalleryCard"/> and list it in
/// <see cref="DefaultSections"/> (or pass it to <see cref="Build"/>).
/// </remarks>
public static class WidgetGallery
{
    /// <summary>
    /// Taking off the inset of 32 on both sides leaves builders 428 units of inner width, which the
    /// worked sizes below rely on.
    /// </summary>
    public const float CardWidth = 492;
    public const float Gap = 32;

    /// <summary>The kit's sections, in reading order.</summary>
    public static IReadOnlyList<GallerySection> DefaultSections() =>
    [
        new("Type scale", TypeScale),
        new("Mark-up", MarkupSection),
        new("Fitting text", FittingText),
        new("Sprites", Sprites),
        new("Buttons", Buttons),
        new("Toggles", Toggles),
        new("Text fields", Fields),
        new("Progress", Progress),
        new("Scroll view and grid", ScrollingGrid),
        new("Table", TableSection),
        new("Picker wheels", Pickers),
    ];

    /// <summary>Builds the gallery under a new UI root in <paramref name="scene"/>.</summary>
    public static UIRoot Build(Scene scene, IEnumerable<GallerySection>? sections = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = scene.Host;
        var root = UIRoot.Create(host, "Widget Gallery", scene);
        var resources = UIResources.For(host);

        // Anchored to the root and kept outside the page, so it fills the screen however far the
        // page is scaled down. Its depth puts it behind the card shadows at 0.
        var background = root.SceneObject.CreateChild("Background").AddComponent(new Box { Color = Theme.Palette.Paper, Depth = -10 });
        background.SetAnchor(root.SceneObject);

        // The header and all cards hang under this one object, so the layout can scale and centre
        // them together.
        var page = root.SceneObject.CreateChild("Page");
        var header = page.CreateChild("Header");
        header.AddComponent(new Label { Text = "Widget gallery", FontSize = Theme.Type.Headline, Bold = true, Pivot = Vector2.Zero, Depth = 3 });
        var subtitle = header.CreateChild("Subtitle");
        subtitle.LocalPosition = new Vector2(0, Theme.Type.Headline);
        subtitle.AddComponent(new Label { Text = "Every control of the UI kit, in each of its states", FontSize = Theme.Type.Caption, Color = Theme.Palette.InkMuted, Pivot = Vector2.Zero, Depth = 3 });

        var cards = new List<GalleryCard>();
        foreach (var section in sections ?? DefaultSections())
        {
            SceneObject cardObject = page.CreateChild(section.Title);
            var card = new GalleryCard(cardObject, resources, section.Title);
            section.Build(card);

            // The page shrinks to show every card at once, so its texts show their sizes as set, however small,
            // before the card is measured.
            foreach (Label label in cardObject.GetComponentsInChildren<Label>(includeInactive: true))
            {
                label.MinPixelSize = 0;
            }

            // Has to follow the builder, since the card's height comes from where the cursor
            // ended.
            card.Finish();
            cards.Add(card);
        }

        // Added last because the layout reads the finished cards. The header height it gets is the
        // sum of the two font sizes, matching the subtitle's offset below the headline.
        root.SceneObject.AddComponent(new GalleryLayout(root, page, header, Theme.Type.Headline + Theme.Type.Caption, cards));
        return root;
    }

    private static void TypeScale(GalleryCard c)
    {
        c.Text("Display", Theme.Type.Display, bold: true);
        c.Text("Headline", Theme.Type.Headline, bold: true);
        c.Text("Title", Theme.Type.Title, bold: true);
        c.Text("Body text for reading", Theme.Type.Body);
        // The last text of a card passes no gap, as Finish adds the bottom inset itself; a gap
        // here would make the lower margin larger than the upper one.
        c.Text("Caption, in muted ink", Theme.Type.Caption, Theme.Palette.InkMuted, gap: 0);
    }

    private static void MarkupSection(GalleryCard c)
    {
        c.Text("[b]Bold[/b], [i]italic[/i], [b][i]both[/i][/b], [u]underlined[/u] and [s]struck[/s] text.", Theme.Type.Body);
        var links = c.Text("[c][B4483B]Red[-], [3D7A4F]green[-] and [C2852A]amber[-][/c] runs, and a [c][2F5F8F][u][url=https://example.org/help]link to tap[/url][/u][-][/c].", Theme.Type.Body);
        // Links are tapped rather than just shown, so this label gets a collider of its own.
        links.SceneObject.AddComponent(new WidgetCollider());
        var tapped = c.Text("No link tapped yet", Theme.Type.Caption, Theme.Palette.InkMuted);
        // The label reads its text as mark-up, so the address is escaped to keep any brackets in
        // it from being taken as tags.
        links.LinkClicked += url => tapped.Text = "Tapped " + Label.Escape(url);
        c.Text(Label.Escape("[b]Escaped[/b] tags stay [url=x]literal[/url]"), Theme.Type.Body);
        c.Text("Café, naïve, façade – “quotes”, ‘apostrophes’… ✓ ★", Theme.Type.Body, gap: 0);
    }

    private static void FittingText(GalleryCard c)
    {
        c.Caption("Wrapped at spaces, an over-long word broken");
        c.Text("Words wrap whole at the edge of the box; Pneumonoultramicroscopic breaks inside.", Theme.Type.Body);
        c.Caption("Clamped to two lines");
        c.Text("Clamped text keeps to its lines and ends with an ellipsis, so a long clue never spills out of its card.", Theme.Type.Body, maxLines: 2);
        c.Caption("Shrunk to fit a fixed box");
        // Add leaves the cursor alone, so the box and the label over it share the same Y. The box
        // goes to depth 2, behind the label at the default 3, and the cursor moves past both
        // afterwards.
        var box = c.Add(new Box { Color = Theme.Palette.Sunken, CornerRadius = Theme.Radius.Small }, 0, c.Y, new Vector2(c.InnerWidth, 88), depth: 2);
        c.Add(new Label(Theme.Labels.Line)
        {
            Text = "Shrinks to stay on one line",
        }, Theme.Spacing.Small, c.Y, new Vector2(c.InnerWidth - (2 * Theme.Spacing.Small), box.Height));
        c.Y += box.Height;
    }

    private static void Sprites(GalleryCard c)
    {
        c.Caption("Simple, tinted");
        string[] names = ["circle", "star", "check", "ring"];
        Color[] colors = [Theme.Palette.Accent, Theme.Palette.Gold, Theme.Palette.Success, Theme.Palette.InkMuted];
        // Four sprites have three steps between them: (428 - 96) / 3 is about 110.7, which puts
        // the last one at 332 and its right edge at 428, the end of the inner width.
        float step = (c.InnerWidth - 96) / 3;
        for (int i = 0; i < names.Length; i++)
        {
            c.Add(new Sprite { Atlas = c.Atlas, SpriteName = names[i], Color = colors[i] }, i * step, c.Y, new Vector2(96));
        }

        c.Y += 96 + Theme.Spacing.Medium;
        c.Caption("Sliced nine-patch at any size");
        c.Add(new Sprite { Atlas = c.Atlas, SpriteName = "panel", Type = SpriteType.Sliced, Color = Theme.Palette.Sunken }, 0, c.Y, new Vector2(c.InnerWidth, 100), depth: 2);
        c.Add(new Sprite { Atlas = c.Atlas, SpriteName = "panel_outline", Type = SpriteType.Sliced, Color = Theme.Palette.Accent }, 0, c.Y, new Vector2(c.InnerWidth, 100));
        // Centred in the 100-unit panels above: 24 units in from each side, and 28 + 44 + 28 = 100
        // from top to bottom.
        c.Add(new Sprite { Atlas = c.Atlas, SpriteName = "panel", Type = SpriteType.Sliced, Color = Theme.Palette.Gold }, 24, c.Y + 28, new Vector2(c.InnerWidth - 48, 44));
        c.Y += 100 + Theme.Spacing.Medium;
        c.Caption("Filled: a rating of 3.5 and a bar at 60%");
        for (int i = 0; i < 5; i++)
        {
            c.Add(new Sprite { Atlas = c.Atlas, SpriteName = "star", Color = Theme.Palette.Rule }, i * 76, c.Y, new Vector2(64), depth: 2);
            // Each star takes its share of 3.5, limited to 0 to 1, which gives 1, 1, 1, 0.5 and 0.
            // The dim star behind it shows through where the gold one isn't filled.
            c.Add(new Sprite { Atlas = c.Atlas, SpriteName = "star", Color = Theme.Palette.Gold, Type = SpriteType.Filled, FillAmount = Math.Clamp(3.5f - i, 0, 1) }, i * 76, c.Y, new Vector2(64));
        }

        c.Y += 64 + Theme.Spacing.Medium;
        c.Add(new Sprite { Atlas = c.Atlas, SpriteName = "pill", Type = SpriteType.Sliced, Color = Theme.Palette.Sunken }, 0, c.Y, new Vector2(c.InnerWidth, 32), depth: 2);
        c.Add(new Sprite { Atlas = c.Atlas, SpriteName = "pill", Type = SpriteType.Filled, FillAmount = 0.6f, Color = Theme.Palette.Accent }, 0, c.Y, new Vector2(c.InnerWidth, 32));
        c.Y += 32;
    }

    private static void Buttons(GalleryCard c)
    {
        // Two buttons and the gap between them fill the inner width exactly.
        float w = (c.InnerWidth - Theme.Spacing.Medium) / 2, h = Theme.Metrics.ControlHeight;
        var clicks = 0;
        // The status label sits below the buttons, so it can only be made after them, while their
        // click handler already refers to it. It is assigned before this builder returns, ahead of
        // any click.
        Label? status = null;
        void Count(Button b) => status!.Text = string.Create(CultureInfo.InvariantCulture, $"{b.Label?.Text} clicked, {++clicks} in all");

        var normal = c.Button("Normal", Theme.Primary, 0, c.Y, w);
        normal.OnClick.Add(Count);
        // Hover and pressed depend on the pointer, so they are shown as frozen faces; the normal
        // and disabled ones are real buttons.
        c.StaticButton("Hover", Theme.Primary, ControlState.Hover, w + Theme.Spacing.Medium, c.Y, w);
        c.Y += h + Theme.Spacing.Medium;
        c.StaticButton("Pressed", Theme.Primary, ControlState.Pressed, 0, c.Y, w);
        c.Button("Disabled", Theme.Primary, w + Theme.Spacing.Medium, c.Y, w).IsEnabled = false;
        c.Y += h + Theme.Spacing.Medium;
        c.Button("Cancel", Theme.Secondary, 0, c.Y, w).OnClick.Add(Count);
        c.Button("Skip", Theme.Quiet, w + Theme.Spacing.Medium, c.Y, w).OnClick.Add(Count);
        c.Y += h + Theme.Spacing.Medium;
        c.Caption("Primary in its four states; secondary; quiet");
        status = c.Text("Tap a button", Theme.Type.Caption, Theme.Palette.InkMuted, gap: 0);
    }

    private static void Toggles(GalleryCard c)
    {
        c.Toggle("Sound effects", value: true);
        c.Toggle("Skip filled squares", value: false);
        c.Caption("One of a group");
        // The three share group 1, while the two toggles above keep the default group 0 and are
        // set independently.
        c.Toggle("Easy", value: false, group: 1);
        c.Toggle("Medium", value: true, group: 1);
        c.Toggle("Hard", value: false, group: 1, gap: 0);
    }

    private static void Fields(GalleryCard c)
    {
        c.Field(new InputField { Placeholder = "E-mail address" });
        var focused = c.Field(new InputField { Value = "Crossword fan", BlinkCaret = false });
        c.Field(new InputField { Value = "secret", Password = true });
        var submitted = c.Text("Press Enter in a field to submit", Theme.Type.Caption, Theme.Palette.InkMuted, gap: 0);
        // Searches the card's root instead of naming the fields, so one added above gets the
        // submit handler as well. The loop has to come after both the fields and the label it
        // writes to.
        foreach (var field in c.Root.GetComponentsInChildren<InputField>(includeInactive: true))
        {
            // A password is shown as four fixed dots, which reveals neither its text nor its
            // length. Other input is escaped, since typed brackets would be read as mark-up.
            field.OnSubmit.Add(f => submitted.Text = "Submitted “" + Label.Escape(f.Password ? "••••" : f.Value) + "”");
        }

        // The field is only remembered here; GalleryLayout focuses it in Start, once the cards
        // have been arranged.
        c.FocusOnStart = focused;
    }

    private static void Progress(GalleryCard c)
    {
        c.Caption("Downloading puzzles, 35%");
        c.Add(new ProgressBar { Value = 0.35f }, 0, c.Y, new Vector2(c.InnerWidth, Theme.Metrics.ProgressHeight));
        c.Y += Theme.Metrics.ProgressHeight + Theme.Spacing.Medium;
        c.Caption("Puzzle solved, 80%");
        c.Add(new ProgressBar { Value = 0.8f, FillColor = Theme.Palette.Success }, 0, c.Y, new Vector2(c.InnerWidth, Theme.Metrics.ProgressHeight));
        c.Y += Theme.Metrics.ProgressHeight + Theme.Spacing.Large;
        c.Add(new Spinner(), 0, c.Y, new Vector2(88));
        var caption = c.Add(new Label { Text = "Busy spinner", FontSize = Theme.Type.Body, Color = Theme.Palette.InkMuted }, 88 + Theme.Spacing.Medium, c.Y, null);
        // Add has put the label's top level with the spinner's, so half the height difference
        // centres it: a label 40 high moves down by 24.
        caption.SceneObject.LocalPosition += new Vector2(0, (88 - caption.Height) / 2);
        c.Y += 88;
    }

    private static void ScrollingGrid(GalleryCard c)
    {
        // The 25 letters below make five rows of five, or 5 × 84 = 420 units against a viewport of
        // 240, so there is something to scroll.
        const float cell = 84, tile = 72, height = 240;
        var viewport = c.Place("Viewport", 0, c.Y);
        // The 24 units left free on the right hold the 12-unit scroll bar and a gap of 12 before
        // it.
        viewport.AddComponent(new Panel { Depth = 1, ClipRect = new RectF(0, 0, c.InnerWidth - 24, height), ClipSoftness = 8 });
        var view = viewport.AddComponent(new ScrollView());
        var content = view.Content;
        var grid = content.AddComponent(new Grid { CellWidth = cell, CellHeight = cell, MaxPerLine = 5 });
        const string letters = "QUILLMERECROSSWORDPUZZLES";
        for (int i = 0; i < letters.Length; i++)
        {
            var item = content.CreateChild(letters[i].ToString());
            item.AddComponent(new Box { Pivot = Vector2.Zero, Size = new Vector2(tile), CornerRadius = Theme.Radius.Small, Color = Theme.Palette.Sunken, Depth = 2 });
            var letter = item.CreateChild("Letter");
            letter.LocalPosition = new Vector2(tile / 2);
            letter.AddComponent(new Label { Text = letters[i].ToString(), Size = new Vector2(tile), Alignment = TextAlignment.Center, VerticalAlignment = TextVerticalAlignment.Middle, Overflow = TextOverflow.ClampContent, FontSize = Theme.Type.Title, Bold = true, Depth = 3 });
        }

        // Called after the loop so that the grid lays out all the tiles.
        grid.Reposition();
        // Placed on the card and not inside the viewport, so neither the clipping nor the
        // scrolling affects it.
        var bar = c.Add(new ScrollBar { Color = Theme.Palette.Sunken, ThumbColor = Theme.Palette.InkFaint }, c.InnerWidth - 12, c.Y, new Vector2(12, height));
        view.VerticalScrollBar = bar;
        c.Y += height;
    }

    private static void TableSection(GalleryCard c)
    {
        var tableObject = c.Place("Table", 0, c.Y);
        var table = tableObject.AddComponent(new Table { Columns = 3, Spacing = new Vector2(Theme.Spacing.Medium, Theme.Spacing.Small) });
        // Cells run row by row, three to a row: indexes 0 to 2 are the headings, and an index with
        // remainder 2 falls in the stars column.
        string[] cells = ["Puzzle", "Time", "Stars", "Monday", "4:12", "★★★", "Tuesday", "6:40", "★★", "Sunday", "31:05", "★"];
        for (int i = 0; i < cells.Length; i++)
        {
            var cellObject = tableObject.CreateChild(cells[i]);
            cellObject.AddComponent(new Label
            {
                Text = cells[i],
                Pivot = Vector2.Zero,
                FontSize = i < 3 ? Theme.Type.Caption : Theme.Type.Body,
                Bold = i < 3,
                Color = i < 3 ? Theme.Palette.InkMuted : i % 3 == 2 ? Theme.Palette.Gold : Theme.Palette.Ink,
                Depth = 3,
            });
        }

        // The size is read on the next line to move the cursor, so the cells have to be laid out
        // first.
        table.Reposition();
        c.Y += table.Size.Y;
    }

    private static void Pickers(GalleryCard c)
    {
        const float rowHeight = 72, width = 200;
        const int rows = 3;
        // Pickers are placed by their centre. Three rows of 72 make 216, so the centre goes 108
        // below the cursor, and the cursor later moves by twice that.
        float half = rows * rowHeight / 2;
        var months = c.Place("Months", width / 2, c.Y + half);
        var monthPicker = months.AddComponent(new LabelPicker
        {
            Items = ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"],
            Width = width,
            RowHeight = rowHeight,
            VisibleRows = rows,
            InitialIndex = 11,
            PanelDepth = 1,
            RowFactory = LabelPickerRow.Factory(Theme.Type.Body),
        });
        // Half a width in from the right, so this wheel ends at the inner edge: 428 - 2 × 200
        // leaves 28 units between the two.
        var days = c.Place("Days", c.InnerWidth - (width / 2), c.Y + half);
        var dayPicker = days.AddComponent(new NumberPicker { Minimum = 1, Maximum = 31, Width = width, RowHeight = rowHeight, VisibleRows = rows, InitialIndex = 24, PanelDepth = 1, RowFactory = LabelPickerRow.Factory(Theme.Type.Body) });
        c.Y += (2 * half) + Theme.Spacing.Small;
        var chosen = c.Text("Turn a wheel to choose a date", Theme.Type.Caption, Theme.Palette.InkMuted, gap: 0);
        // Reads both wheels and ignores the one that changed, so the whole date is shown whichever
        // was turned.
        void Show(PickerWheel _) => chosen.Text = $"Chosen: {monthPicker.SelectedText} {dayPicker.ValueText}";
        monthPicker.OnSelectionChanged += Show;
        dayPicker.OnSelectionChanged += Show;
    }
}

/// <summary>One card of the gallery.</summary>
public sealed record GallerySection(string Title, Action<GalleryCard> Build);

/// <summary>A card being filled: widgets go in at a cursor <see cref="Y"/> that moves down as they are added.</summary>
public sealed class GalleryCard
{
    public const float Inset = 32;

    private readonly SceneObject _shadow;
    private readonly Box _background;

    internal GalleryCard(SceneObject root, UIResources resources, string title)
    {
        Root = root;
        Resources = resources;
        Atlas = resources.Atlas("ui");
        // The shadow and background are made before any widget but get their height in Finish.
        // Depth 0 for the shadow and 1 for the background leaves 2 and up for content.
        _shadow = root.CreateChild("Shadow");
        _shadow.AddComponent(new Sprite { Atlas = Atlas, SpriteName = "shadow", Type = SpriteType.Sliced, Color = Theme.Palette.Shadow, Pivot = Vector2.Zero, Depth = 0 });
        _background = root.AddComponent(new Box { Pivot = Vector2.Zero, Width = WidgetGallery.CardWidth, CornerRadius = Theme.Radius.Large, Color = Theme.Palette.Surface, Depth = 1 });
        Y = Inset;
        // The heading goes in through the same cursor as the content, so Root and Y have to be set
        // before this call.
        Text(title.ToUpperInvariant(), Theme.Type.Caption, Theme.Palette.Accent, bold: true);
    }

    public SceneObject Root { get; }

    public UIResources Resources { get; }

    public Atlas Atlas { get; }

    public float InnerWidth => WidgetGallery.CardWidth - (2 * Inset);

    /// <summary>The top of the next widget, from the card's top edge.</summary>
    public float Y { get; set; }

    public float Height => _background.Height;

    /// <summary>A field to focus once the screen runs, to show the caret.</summary>
    public InputField? FocusOnStart { get; set; }

    /// <summary>An empty object at a point of the content area (x from the inner left edge, y from the card's top).</summary>
    public SceneObject Place(string name, float x, float y)
    {
        var obj = Root.CreateChild(name);
        obj.LocalPosition = new Vector2(Inset + x, y);
        return obj;
    }

    /// <summary>Adds a widget with its top-left corner at (x, y); the size is kept when null.</summary>
    public T Add<T>(T widget, float x, float y, Vector2? size, int depth = 3)
        where T : Widget
    {
        // Doesn't move the cursor, which lets builders stack or align widgets; a caller that wants
        // the next one lower has to advance Y itself.
        ArgumentNullException.ThrowIfNull(widget);
        var obj = Place(typeof(T).Name, 0, 0);
        widget.Depth = depth;
        if (size is { } s)
        {
            widget.Size = s;
        }

        obj.AddComponent(widget);
        // Widgets are positioned by their pivot, so its offset is added to bring the top-left
        // corner to (x, y). A 100 by 40 widget with its pivot at the centre moves by (50, 20).
        obj.LocalPosition = new Vector2(Inset + x, y) + (widget.Pivot * widget.Size);
        return widget;
    }

    /// <summary>A label at the cursor; wrapping ones take the inner width and grow down.</summary>
    public Label Text(string text, float size, Color? color = null, bool bold = false, bool wrap = true, float gap = Theme.Spacing.Medium, int maxLines = 0)
    {
        var label = new Label
        {
            Text = text,
            FontSize = size,
            Bold = bold,
            Color = color ?? Theme.Palette.Ink,
            Pivot = Vector2.Zero,
            Overflow = wrap ? TextOverflow.ResizeHeight : TextOverflow.ResizeFreely,
            LineSpacing = wrap ? Theme.Type.BodyLineSpacing : 0,
            MaxLines = maxLines,
            Width = InnerWidth,
        };
        Add(label, 0, Y, null);
        // The height comes from the label's own layout, so text that wraps to more lines pushes
        // the next widget further down.
        Y += label.Layout.BoxSize.Y + gap;
        return label;
    }

    public Label Caption(string text) => Text(text, Theme.Type.Caption, Theme.Palette.InkMuted, gap: Theme.Spacing.Small);

    public Button Button(string text, Theme.ControlLook look, float x, float y, float width)
    {
        var button = ControlBuilder.Button(Root, text, look, new Vector2(width, Theme.Metrics.ControlHeight));
        PlaceButton(button.SceneObject, x, y, width);
        return button;
    }

    /// <summary>A button frozen in one state, to show the look the pointer would give it.</summary>
    public void StaticButton(string text, Theme.ControlLook look, ControlState state, float x, float y, float width)
    {
        var face = ControlBuilder.StaticButton(Root, text, state, look, new Vector2(width, Theme.Metrics.ControlHeight));
        PlaceButton(face.SceneObject, x, y, width);
    }

    /// <summary>
    /// Buttons are positioned by their centre, so half the width and height are added to turn the
    /// top-left corner into that point. Like Add, this leaves Y alone, which is how two buttons
    /// share a row.
    /// </summary>
    private static void PlaceButton(SceneObject button, float x, float y, float width) =>
        button.LocalPosition = new Vector2(Inset + x + (width / 2), y + (Theme.Metrics.ControlHeight / 2));

    /// <summary>
    /// Unlike the button helpers, this takes its place from the cursor and moves it on, so toggles
    /// stack by themselves.
    /// </summary>
    public Toggle Toggle(string text, bool value, int group = 0, float gap = Theme.Spacing.Medium)
    {
        var toggle = ControlBuilder.Checkbox(Root, Atlas, text, value, group);
        toggle.SceneObject.LocalPosition = new Vector2(Inset, Y);
        Y += Theme.Metrics.ToggleBox + gap;
        return toggle;
    }

    public InputField Field(InputField field)
    {
        Add(field, 0, Y, new Vector2(InnerWidth, Theme.Metrics.ControlHeight), depth: 2);
        Y += Theme.Metrics.ControlHeight + Theme.Spacing.Medium;
        return field;
    }

    internal void Finish()
    {
        _background.Height = Y + Inset;
        var shadow = _shadow.GetComponent<Sprite>()!;
        // The shadow reaches 56 units past the card on every side and is then shifted down by 10,
        // so it shows 46 above and 66 below.
        shadow.Size = _background.Size + new Vector2(2 * 56, 2 * 56);
        _shadow.LocalPosition = new Vector2(-56, -56 + 10);
    }
}

/// <summary>
/// Flows the cards into columns whenever the screen changes, choosing the number of columns that lets the whole
/// page show at the largest scale (never above 1), so one screenshot holds every widget.
/// </summary>
internal sealed class GalleryLayout(UIRoot root, SceneObject page, SceneObject header, float headerHeight, IReadOnlyList<GalleryCard> cards) : Component
{
    protected override void Start()
    {
        // Arranges once at the start, since the Changed event only covers later changes of the
        // screen.
        Arrange();
        foreach (var card in cards)
        {
            card.FocusOnStart?.Focus();
        }
    }

    /// <summary>
    /// Paired with OnDisable, so a disabled or destroyed layout no longer reacts to the screen.
    /// </summary>
    protected override void OnEnable() => Screen.Changed += Arrange;

    protected override void OnDisable() => Screen.Changed -= Arrange;

    private void Arrange()
    {
        Vector2 screen = root.ActiveSize;

        // Cards go to the shortest column, in reading order or tallest first, whichever packs tighter.
        IReadOnlyList<GalleryCard>[] orders = [cards, [.. cards.OrderByDescending(c => c.Height)]];
        // Starts at scale 0, so the first arrangement with a usable scale replaces it. The sorted
        // order is stable, leaving cards of equal height in reading order.
        var best = (Columns: 1, Order: orders[0], Scale: 0f);
        // More columns than cards would only add empty width, so the search stops at one column
        // per card.
        for (int columns = 1; columns <= cards.Count; columns++)
        {
            foreach (var order in orders)
            {
                var (w, h) = Flow(order, columns, place: false);
                // The tighter direction decides. Three columns are 3 × 492 + 4 × 32 = 1604 wide;
                // if they come out 2000 high on a 1920 by 1080 root, the scale is 0.54, set by the
                // height.
                float scale = MathF.Min(1, MathF.Min(screen.X / w, screen.Y / h));
                // The margin makes near ties keep the earlier candidate, which means fewer
                // columns, and reading order before tallest first.
                if (scale > best.Scale + 0.001f)
                {
                    best = (columns, order, scale);
                }
            }
        }

        // The trials above only measured; this run moves the cards, repeating the winning order
        // and column count.
        var (pageWidth, _) = Flow(best.Order, best.Columns, place: true);
        page.LocalScale = new Vector2(best.Scale);
        // Centres the scaled page across the screen and keeps it at the top: 1604 wide at scale
        // 0.5 is 802, which leaves 559 on each side of 1920.
        page.LocalPosition = new Vector2((screen.X - (pageWidth * best.Scale)) / 2, 0);
    }

    /// <summary>The page's size with <paramref name="columns"/> columns, each card into the shortest one, placing the cards if asked.</summary>
    private (float Width, float Height) Flow(IReadOnlyList<GalleryCard> order, int columns, bool place)
    {
        const float gap = WidgetGallery.Gap, width = WidgetGallery.CardWidth;
        float top = gap + headerHeight + gap;
        var heights = new float[columns];
        foreach (var card in order)
        {
            // Ties go to the leftmost column. Cards of 300, 200 and 100 in two columns put the
            // third under the second, because 232 is less than 332.
            int column = Array.IndexOf(heights, heights.Min());
            if (place)
            {
                card.Root.LocalPosition = new Vector2(gap + (column * (width + gap)), top + heights[column]);
            }

            heights[column] += card.Height + gap;
        }

        if (place)
        {
            header.LocalPosition = new Vector2(gap, gap);
        }

        // Each column's height already ends with a gap, which serves as the bottom margin. The
        // width counts one gap more than there are columns, for both outer edges.
        return ((columns * width) + ((columns + 1) * gap), top + heights.Max());
    }
}
