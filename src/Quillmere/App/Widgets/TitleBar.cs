using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components.Widgets;

/// <summary>A bar with a puzzle's date and its author, each in a label of the template.</summary>
public sealed class TitleBar : Component
{
    public Label? titleDate { get; set; }

    public Label? author { get; set; }

    /// <summary>Shows the two texts as they are: a bracket in an author's name is not read as mark-up.</summary>
    public void Init(string titleDate, string author)
    {
        Show(this.titleDate, titleDate);
        Show(this.author, author);
    }

    private static void Show(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = label.SupportMarkup ? Label.Escape(text ?? "") : text ?? "";
        }
    }
}
