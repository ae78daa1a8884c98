using System.Globalization;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components.Misc;

/// <summary>
/// The days a pass has left, counting today: the label's own first text is the format ({0} the count), so 2 hours
/// left reads 1 and no pass reads 0.
/// </summary>
public sealed class PassDaysRemainingLabel : Component
{
    private string? _originalText;

    public Label? DaysRemainingLabel { get; set; }

    protected override void Awake()
    {
        base.Awake();
        DaysRemainingLabel ??= SceneObject.GetComponent<Label>();
    }

    protected override void Start()
    {
        base.Start();
        UpdateDaysRemainingText();
    }

    public void UpdateDaysRemainingText()
    {
        if (DaysRemainingLabel is not { } label)
        {
            return;
        }

        if (string.IsNullOrEmpty(_originalText))
        {
            _originalText = label.Text;
        }

        int days = GameController.HasInstance && GameController.Instance.PassManager is { } pass ? pass.PassDaysRemaining() : -1;
        label.Text = string.Format(CultureInfo.CurrentCulture, _originalText, days + 1);
    }
}
