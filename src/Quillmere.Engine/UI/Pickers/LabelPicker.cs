namespace Quillmere.Engine.UI.Pickers;

/// <summary>A wheel of text entries: a fixed list, or a count with a function that names each entry (long or computed lists).</summary>
public sealed class LabelPicker : PickerWheel
{
    private Func<int, string> _textFor = static _ => "";

    /// <summary>The entries; setting it replaces them.</summary>
    public IReadOnlyList<string> Items
    {
        init => SetItems(value);
    }

    /// <summary>The text of the selected entry, or null when there are none.</summary>
    public string? SelectedText => SelectedIndex >= 0 ? TextFor(SelectedIndex) : null;

    public void SetItems(IReadOnlyList<string> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        SetItems(items.Count, i => items[i]);
    }

    public void SetItems(int count, Func<int, string> textFor)
    {
        ArgumentNullException.ThrowIfNull(textFor);
        _textFor = textFor;
        SetCount(count);
        Refresh();
    }

    protected override string TextFor(int index) => _textFor(index);
}
