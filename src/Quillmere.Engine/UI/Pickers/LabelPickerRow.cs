using System.Numerics;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.UI.Pickers;

/// <summary>The default row of a picker wheel: one centred label, in ink at the centre and muted elsewhere.</summary>
public sealed class LabelPickerRow : IPickerRow
{
    private readonly Label _label;

    private LabelPickerRow(Label label) => _label = label;

    public Label Label => _label;

    /// <summary>A factory for <see cref="PickerWheel.RowFactory"/> with the given font size.</summary>
    public static Func<SceneObject, Vector2, IPickerRow> Factory(float fontSize = Theme.Type.Title) =>
        (row, size) => new LabelPickerRow(row.AddComponent(new Label
        {
            Size = size,
            FontSize = fontSize,
            SupportMarkup = false,
            Alignment = TextAlignment.Center,
            VerticalAlignment = TextVerticalAlignment.Middle,
            Overflow = TextOverflow.ShrinkContent,
        }));

    public void Show(string text, bool centred)
    {
        _label.Text = text;
        _label.Color = centred ? Theme.Palette.Ink : Theme.Palette.InkMuted;
    }
}
