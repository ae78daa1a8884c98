using System.Numerics;
using Components;
using Components.Featured;
using Components.Widgets;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Mediators;

/// <summary>
/// The home screen's content and where it goes: the coin balance at the top right, the streak or the logo, and
/// today's puzzle card. A tall body stacks them; a wide one puts the streak beside the card.
/// </summary>
public sealed partial class HomeSceneMediator
{
    public const float COIN_PILL_WIDTH = 330;
    public const float COIN_PILL_HEIGHT = 110;
    public const float EDGE = 40;


    public CurrentPuzzleBlockComponent? PuzzleBlock { get; private set; }

    public Label? CoinsLabel { get; private set; }

    /// <summary>The coin store's button: the balance pill, no button while there is no store to open.</summary>
    public Button? AddCoin { get; private set; }

    public StreakComponent? StreakComponentBlock { get; private set; }

    public SceneObject? MWLogoBlock { get; private set; }

    /// <summary>The featured sets block.</summary>
    public FeaturedPuzzleComponent? featuredPuzzleComponent { get; private set; }

    /// <summary>The featured block's button to the featured sets window.</summary>
    public Button? FeaturedPuzzlesBlock => featuredPuzzleComponent?.ShowAllButton;

    /// <summary>The log-in block at the top left: the sign-in button or the signed-in mark.</summary>
    public LoggedInComponent? loggedInBlock { get; private set; }

    /// <summary>The sign-in reward's badge on the log-in block.</summary>
    public Widget? RewardBox => loggedInBlock?.RewardBox;

    private CoinBalanceButton? CoinBalance { get; set; }

    private Widget? CoinPill { get; set; }

    private static void BuildContent(HomeSceneMediator mediator, Widget body)
    {
        SceneObject parent = body.SceneObject;

        CoinBalanceButton balance = CoinBalanceButton.Build(parent, new Vector2(COIN_PILL_WIDTH, COIN_PILL_HEIGHT));

        StreakComponent streak = StreakComponent.Build(parent);

        var logo = parent.CreateChild("Logo Block");
        logo.AddComponent(new Widget { Size = new Vector2(StreakComponent.WIDTH, StreakComponent.HEIGHT) });
        Label Line(string name, string text, float size, bool bold, Quillmere.Engine.Rendering.Color color, float top, float bottom)
        {
            var label = logo.CreateChild(name).AddComponent(new Label(Theme.Labels.Line with { FontSize = size, Bold = bold, Color = color })
            {
                Text = text,
                Depth = 3,
            });
            label.SetAnchor(logo, (0, 0), (0.5f, top), (1, 0), (0.5f, bottom));
            return label;
        }

        Line("Wordmark", "Quillmere", Theme.Type.Display, true, Theme.Palette.Ink, -130, 50);
        Line("Tagline", "A new crossword every day", Theme.Type.Body, false, Theme.Palette.InkMuted, 60, 140);

        CurrentPuzzleBlockComponent block = CurrentPuzzleBlockComponent.Build(parent);
        mediator.loggedInBlock = LoggedInComponent.Build(parent);
        FeaturedPuzzleComponent featured = FeaturedPuzzleComponent.Build(parent, mediator.uiRoot!);

        mediator.CoinBalance = balance;
        mediator.CoinPill = balance.Pill;
        mediator.CoinsLabel = balance.CoinsLabel;
        mediator.AddCoin = balance.Button;
        mediator.StreakComponentBlock = streak;
        mediator.MWLogoBlock = logo;
        mediator.PuzzleBlock = block;
        mediator.featuredPuzzleComponent = featured;
    }

    /// <summary>Places the content for the body's current size; again whenever the window changes shape.</summary>
    public override void LayoutContent()
    {
        if (MainContainerWidget is not { } body || PuzzleBlock?.card is not { } card || CoinPill is not { } pill)
        {
            return;
        }

        body.UpdateAnchors();
        Vector2 size = body.Size;
        MarkLaidOut();
        SceneObject target = body.SceneObject;
        Place(pill, target, size.X - EDGE - (COIN_PILL_WIDTH / 2), EDGE + (COIN_PILL_HEIGHT / 2));
        if (loggedInBlock?.SceneObject.GetComponent<Widget>() is { } login)
        {
            Place(login, target, EDGE + (LoggedInComponent.WIDTH / 2), EDGE + (COIN_PILL_HEIGHT / 2));
        }

        float coinsBottom = EDGE + COIN_PILL_HEIGHT;
        float blockH = CurrentPuzzleBlockComponent.HEIGHT, heroH = StreakComponent.HEIGHT, featuredH = FeaturedPuzzleComponent.HEIGHT;
        float heroX, heroY, blockX, blockY, featuredY;
        if (size.X > size.Y * 1.25f)
        {
            // Wide: the card right of the middle; the streak and the featured block stacked in the space left of it.
            // A body narrower than both with their margins (beside the side bar) shares out what room there is.
            float gap = Math.Min(EDGE, (size.X - FeaturedPuzzleComponent.WIDTH - CurrentPuzzleBlockComponent.WIDTH) / 3);
            blockX = Math.Min(
                size.X - gap - (CurrentPuzzleBlockComponent.WIDTH / 2),
                Math.Max(size.X * 0.68f, (3 * gap) + FeaturedPuzzleComponent.WIDTH + (CurrentPuzzleBlockComponent.WIDTH / 2)));
            heroX = (blockX - (CurrentPuzzleBlockComponent.WIDTH / 2)) / 2;
            blockY = Math.Max(coinsBottom + EDGE + (blockH / 2), size.Y / 2);
            // The column starts under the sign-in and coin pills, so the wordmark never slides under them
            // when a banner takes the top of the window.
            float rows = Math.Clamp((size.Y - coinsBottom - heroH - featuredH) / 3, EDGE / 2, 140);
            heroY = coinsBottom + rows + (heroH / 2);
            featuredY = heroY + (heroH / 2) + rows + (featuredH / 2);
        }
        else
        {
            float margin = Math.Clamp((size.Y - coinsBottom - heroH - featuredH - blockH) / 4, 20, 140);
            heroX = blockX = size.X / 2;
            blockY = size.Y - margin - (blockH / 2);
            featuredY = blockY - (blockH / 2) - margin - (featuredH / 2);
            heroY = (coinsBottom + (featuredY - (featuredH / 2))) / 2;
        }

        Place(card, target, blockX, blockY);
        if (StreakComponentBlock?.SceneObject.GetComponent<Widget>() is { } streak)
        {
            Place(streak, target, heroX, heroY);
        }

        if (MWLogoBlock?.GetComponent<Widget>() is { } logo)
        {
            Place(logo, target, heroX, heroY);
        }

        if (featuredPuzzleComponent?.SceneObject.GetComponent<Widget>() is { } featured)
        {
            Place(featured, target, heroX, featuredY);
        }

        PuzzleBlock.UpdateUIHelper();
    }


    /// <summary>Anchors a widget of fixed size with its centre at (x, y) from the target's top-left corner.</summary>
    private static void Place(Widget widget, SceneObject target, float x, float y)
    {
        float w = widget.Width / 2, h = widget.Height / 2;
        widget.SetAnchor(target, (0, x - w), (0, y - h), (0, x + w), (0, y + h));
        widget.UpdateAnchors();
    }
}
