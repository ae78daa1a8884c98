namespace Quillmere.Engine.UI.Pickers;

/// <summary>What a picker wheel needs of one row's visuals: show an entry's text, and whether it is the centre row.</summary>
public interface IPickerRow
{
    void Show(string text, bool centred);
}
