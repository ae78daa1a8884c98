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
/// The balance pill at the top right of a browsing screen: a coin, the balance and a plus. A tap anywhere on it is
/// its button's; the screen decides what the button opens and when the balance is shown again.
/// </summary>
public sealed class CoinBalanceButton : Component
{
    public const float WIDTH = 300;
    public const float HEIGHT = 100;

    public Button? Button { get; init; }

    public Label? CoinsLabel { get; init; }

    public static CoinBalanceButton Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Atlas atlas = UIResources.For(parent.Host).Atlas("ui");
        var obj = parent.CreateChild("Coin Store Button");
        var pill = obj.AddComponent(new Box
        {
            Size = new Vector2(WIDTH, HEIGHT),
            Pill = true,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            Depth = 2,
        });
        var button = obj.AddComponent(new Button { Target = pill, Look = Theme.Secondary with { Normal = Theme.Palette.Surface } });
        var coin = obj.CreateChild("Coin").AddComponent(new Sprite { Atlas = atlas, SpriteName = "coin", Color = Theme.Palette.Gold, Depth = 3 });
        coin.SetAnchor(obj, (0, 16), (0.5f, -34), (0, 16 + 68), (0.5f, 34));
        var coins = obj.CreateChild("Coins Label").AddComponent(new Label(Theme.Labels.Amount) { Depth = 3 });
        coins.SetAnchor(obj, (0, 96), (0, 0), (1, -106), (1, 0));
        var plus = obj.CreateChild("Plus").AddComponent(new Box { Color = Theme.Palette.Accent, Pill = true, Depth = 3 });
        plus.SetAnchor(obj, (1, -86), (0.5f, -36), (1, -14), (0.5f, 36));
        var plusText = plus.SceneObject.CreateChild("Plus Text").AddComponent(new Label(Theme.Labels.Glyph
            with { FontSize = Theme.Type.Title, Bold = true, Color = Theme.Palette.OnAccent })
        {
            Text = "+",
            Depth = 4,
        });
        plusText.SetAnchor(plus.SceneObject);
        return obj.AddComponent(new CoinBalanceButton { Button = button, CoinsLabel = coins });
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
