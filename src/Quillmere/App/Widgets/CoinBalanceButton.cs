using System.Globalization;
using System.Numerics;
using Managers;
using Mediators;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Widgets;

/// <summary>
/// The balance pill at the top right of a screen: a coin, the balance and a plus. A tap anywhere on it is its
/// button's; the screen decides what the button opens and when the balance is shown again.
/// </summary>
public sealed class CoinBalanceButton : Component
{
    public const float WIDTH = 300;
    public const float HEIGHT = 100;

    // Insets at the pill's standard height; a taller pill scales them.
    private const float LABEL_LEFT = 96;
    private const float LABEL_RIGHT_BESIDE_PLUS = 106;
    private const float LABEL_RIGHT_ALONE = 36;

    public Button? Button { get; init; }

    public Label? CoinsLabel { get; init; }

    /// <summary>The pill's face, which a screen places.</summary>
    public Box? Pill { get; init; }

    public Box? Plus { get; init; }

    /// <summary>The pill's height against <see cref="HEIGHT"/>.</summary>
    private float Scale { get; init; } = 1;

    /// <param name="size">The pill's size (<see cref="WIDTH"/> by <see cref="HEIGHT"/> when not given); what is in it scales with its height.</param>
    public static CoinBalanceButton Build(SceneObject parent, Vector2? size = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Vector2 s = size ?? new Vector2(WIDTH, HEIGHT);
        float k = s.Y / HEIGHT;
        Atlas atlas = UIResources.For(parent.Host).Atlas("ui");
        var obj = parent.CreateChild("Coin Store Button");
        var pill = obj.AddComponent(new Box
        {
            Size = s,
            Pill = true,
            Color = Theme.Palette.Surface,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            Depth = 2,
        });
        var button = obj.AddComponent(new Button { Target = pill, Look = Theme.Secondary with { Normal = Theme.Palette.Surface } });
        var coin = obj.CreateChild("Coin").AddComponent(new Sprite { Atlas = atlas, SpriteName = "coin", Color = Theme.Palette.Gold, Depth = 3 });
        coin.SetAnchor(obj, (0, 16 * k), (0.5f, -34 * k), (0, (16 + 68) * k), (0.5f, 34 * k));
        var coins = obj.CreateChild("Coins Label").AddComponent(new Label(Theme.Labels.Amount with { FontSize = Theme.Type.Body * k, MinFontSize = Theme.Type.Caption * k }) { Depth = 3 });
        coins.SetAnchor(obj, (0, LABEL_LEFT * k), (0, 0), (1, -LABEL_RIGHT_BESIDE_PLUS * k), (1, 0));
        var plus = obj.CreateChild("Plus").AddComponent(new Box { Color = Theme.Palette.Accent, Pill = true, Depth = 3 });
        plus.SetAnchor(obj, (1, -86 * k), (0.5f, -36 * k), (1, -14 * k), (0.5f, 36 * k));
        var plusText = plus.SceneObject.CreateChild("Plus Text").AddComponent(new Label(Theme.Labels.Glyph
            with { FontSize = Theme.Type.Title * k, Bold = true, Color = Theme.Palette.OnAccent })
        {
            Text = "+",
            Depth = 4,
        });
        plusText.SetAnchor(plus.SceneObject);
        return obj.AddComponent(new CoinBalanceButton { Button = button, CoinsLabel = coins, Pill = pill, Plus = plus, Scale = k });
    }

    /// <summary>
    /// Whether a tap opens the store. Without it the plus is hidden, the balance takes its room and the pill is no
    /// button.
    /// </summary>
    public void OfferStore(bool offered)
    {
        Plus?.SceneObject.SetActive(offered);
        if (Button is { } button)
        {
            button.Enabled = offered;
        }

        if (CoinsLabel is { } label)
        {
            label.RightAnchor.Set(SceneObject, 1, -(offered ? LABEL_RIGHT_BESIDE_PLUS : LABEL_RIGHT_ALONE) * Scale);
            label.UpdateAnchors();
        }
    }

    /// <summary>A balance as a pill shows it: in decimal, a dash while it is not known (<see cref="CoinManager.NO_BALANCE"/>).</summary>
    public static string BalanceText(int coins) => coins < 0 ? HomeSceneMediator.UNKNOWN_COINS_TEXT : coins.ToString("N0", CultureInfo.CurrentCulture);

    public void Show(int coins)
    {
        if (CoinsLabel is { } label)
        {
            label.Text = BalanceText(coins);
        }
    }
}
