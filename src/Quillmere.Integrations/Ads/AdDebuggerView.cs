/*
 * Shows a snapshot of ad units and recent reports in a card over a scrim. Build turns the snapshot
 * into text once, creates the widgets and then adds the view, so later changes in the SDK do not
 * reach an open window. Layout stacks the texts and the button down the card and sizes the card to
 * fit them. The callback in _closed is shared by Close and OnDestroy: whichever runs first clears
 * it, so the owner hears of the end once.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Integrations.Overlay;

namespace Quillmere.Integrations.Ads;

/// <summary>The mediation debugger: a small window of the SDK's units with their states and its latest reports. Close or Escape ends it.</summary>
public sealed class AdDebuggerView : OverlayView, IKeyInterceptor
{
    private Action? _closed;

    public Box Scrim { get; private set; } = null!;

    public Box Card { get; private set; } = null!;

    public Label Title { get; private set; } = null!;

    public Label Units { get; private set; } = null!;

    public Label Events { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public int KeyPriority => SdkOverlayLayer.KeyPriority;

    public static AdDebuggerView Build(SceneObject obj, UIRoot root, AdDebugSnapshot snapshot, Action closed)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(snapshot);
        var view = new AdDebuggerView { Root = root, _closed = closed };
        view.Scrim = obj.CreateChild("Scrim").AddComponent(new Box { Pivot = Vector2.Zero, Color = Theme.Palette.Scrim, Depth = 0 });
        view.Scrim.SceneObject.AddComponent(new WidgetCollider());
        var card = obj.CreateChild("Card");
        view.Card = card.AddComponent(new Box { Pivot = new Vector2(0.5f, 0), Color = Theme.Palette.Surface, CornerRadius = Theme.Radius.Large, Depth = 1 });
        view.Title = Paragraph(card, "Title", "Ad units", Theme.Type.Title, true, Theme.Palette.Ink, 2);
        string units = snapshot.Units.Count == 0 ? "No units yet." : string.Join("\n", snapshot.Units.Select(u => $"{u.Format}: {u.UnitId} ({u.State})"));
        view.Units = Paragraph(card, "Units", units, Theme.Type.Caption, false, Theme.Palette.Ink, 2);
        string events = snapshot.LastEvents.Count == 0 ? "No events yet." : string.Join("\n", snapshot.LastEvents);
        view.Events = Paragraph(card, "Events", "Latest events\n" + events, Theme.Type.Caption, false, Theme.Palette.InkMuted, 2);
        view.Units.Alignment = view.Events.Alignment = Engine.UI.Text.TextAlignment.Left;
        view.CloseButton = ControlBuilder.Button(card, "Close", Theme.Secondary, depth: 2);
        // Added only after the widgets exist, since Layout reads these properties and they are
        // null until set.
        obj.AddComponent(view);
        view.ListenClick(view.CloseButton, view.Close);
        return view;
    }

    public void InterceptKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.ConsumeKeyPress(Key.Escape))
        {
            Close();
        }

        TakeOtherKeys(input);
    }

    public void Close()
    {
        if (_closed is not { } closed)
        {
            return;
        }

        // Cleared before the object is destroyed, so that OnDestroy finds nothing left and the
        // callback is not run twice.
        _closed = null;
        SceneObject.Destroy();
        closed();
    }

    /// <summary>
    /// Covers an end that did not come through Close, such as the object being destroyed from
    /// outside; the callback still runs.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_closed is { } closed)
        {
            _closed = null;
            closed();
        }
    }

    protected override void Layout(Vector2 area)
    {
        Scrim.Size = area;
        float width = Math.Min(Theme.Metrics.WindowWidth + 200, area.X - (2 * Theme.Spacing.XLarge));
        float inner = width - (2 * Theme.Spacing.Large);
        float y = Theme.Spacing.Large;
        y = Place(Title, 0, y, inner) + Theme.Spacing.Medium;
        y = Place(Units, 0, y, inner) + Theme.Spacing.Medium;
        y = Place(Events, 0, y, inner) + Theme.Spacing.Medium;
        CloseButton.SceneObject.LocalPosition = new Vector2(0, y + (Theme.Metrics.ControlHeight / 2));
        y += Theme.Metrics.ControlHeight + Theme.Spacing.Large;
        Card.Size = new Vector2(width, y);
        // A card taller than the area would get a negative top: with a height of 1200 in an area
        // of 1000 the centring gives -100. The larger value keeps the title in view and lets the
        // foot run over instead.
        Card.SceneObject.LocalPosition = new Vector2(area.X / 2, Math.Max(Theme.Spacing.Large, (area.Y - y) / 2));
    }
}
