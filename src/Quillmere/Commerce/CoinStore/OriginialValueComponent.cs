using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components.Windows.CoinStore;

/// <summary>The regular coin amount of a pack on sale, struck through beside the amount it grants now.</summary>
public sealed class OriginialValueComponent : Component
{
    private Label? _ValueLabel;

    public Label? ValueLabel => _ValueLabel;

    public string? OriginalValue
    {
        set
        {
            if (_ValueLabel is { } label)
            {
                label.Text = "[s]" + (value ?? "") + "[/s]";
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _ValueLabel = SceneObject.GetComponentInChildren<Label>();
    }
}
