using System.Numerics;
using Components;
using Components.Widgets;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Mediators;

/// <summary>
/// The calendar screen's frame and where its content goes: the tab bars, the balance at the top right, the streak
/// at the top left, the month grid and the selected date's card. A tall body stacks grid and card; a wide one puts
/// the card beside the grid.
/// </summary>
public sealed partial class CalendarSceneMediator
{
    public const float NAV_BAR_HEIGHT = NavigationBarControl.BAR_THICKNESS;
    public const float EDGE = 40;
    public const float STREAK_SCALE = 0.45f;

    /// <summary>The grid's six-row height per unit of its width budget: the tablet background share plus one row.</summary>
    public const float GRID_HEIGHT_PER_BASE = (1.08f * 0.94f) + (1f / 7);



    public static void Build(Scene scene)
    {
        var frame = BrowsingScreenFrame.Build(scene, GameController.CALENDAR_SCENE, withBodyPanel: false);
        UIRoot root = frame.Root;
        Widget body = frame.Body;
        Widget portrait = frame.NavBarPortrait.GetComponent<Widget>()!;
        Widget landscape = frame.NavBarLandscape.GetComponent<Widget>()!;

        SceneObject parent = body.SceneObject;
        SceneObject popupParent = GameController.Instance.sysMessageWinMgr?.SysMsgCamera.SceneObject ?? root.SceneObject;
        var mediator = new CalendarSceneMediator
        {
            uiRoot = root,
            MainContainerWidget = body,
            NavBarPortrait = portrait.SceneObject,
            NavBarLandscape = landscape.SceneObject,
            CoinBalance = CoinBalanceButton.Build(parent),
            StreakComponentBlock = StreakComponent.Build(parent),
            CalComponent = CalendarComponent.Build(parent),
            PuzzleBlock = CurrentPuzzleBlockComponent.Build(parent),
            SpendCoinsPopup = SpendCoinDisplay.Build(popupParent, "CalendarSpendCoinsPopup"),
        };
        mediator.StreakComponentBlock.SceneObject.LocalScale = new Vector2(STREAK_SCALE);
        if (mediator.StreakComponentBlock.DayStreakLabel is { } streakText)
        {
            streakText.MaxLines = 2;
        }

        root.SceneObject.AddComponent(mediator);
    }

    /// <summary>Places the content for the body's current size; again whenever the window changes shape.</summary>
    public override void LayoutContent()
    {
        if (MainContainerWidget is not { } body || CalComponent is not { } grid || PuzzleBlock is null)
        {
            return;
        }

        body.UpdateAnchors();
        Vector2 size = body.Size;
        MarkLaidOut();
        RefreshScreenModes();
        grid.TabletMode = TabletMode;
        grid.TallScreenMode = TallScreenMode;
        Vector2 origin = body.WorldRect.Position;
        float topRow = EDGE + (CoinBalanceButton.HEIGHT / 2);
        if (CoinStoreButton?.SceneObject is { } coins)
        {
            coins.Position = origin + new Vector2(size.X - EDGE - (CoinBalanceButton.WIDTH / 2), topRow);
        }

        if (StreakComponentBlock?.SceneObject is { } streak)
        {
            streak.Position = origin + new Vector2(EDGE + (StreakComponent.WIDTH * STREAK_SCALE / 2), topRow);
        }

        float gridTop = EDGE + CoinBalanceButton.HEIGHT + Theme.Spacing.Medium;
        bool wide = size.X > size.Y * 1.1f;

        // The grid takes its share of the screen, but never the room the card needs beside or below it.
        float gridWidthRoom = wide ? (size.X / 2) - (2 * EDGE) : size.X - (2 * EDGE);
        float gridHeightRoom = wide ? size.Y - gridTop - EDGE : size.Y - gridTop - CurrentPuzzleBlockComponent.HEIGHT - (3 * Theme.Spacing.Large);
        float room = Math.Min(gridWidthRoom / 1.08f, (gridHeightRoom - 7) / GRID_HEIGHT_PER_BASE);

        // A wide body has the whole left half for the grid, more than the share of its short side would give.
        float baseSize = Math.Max(CalendarComponent.MIN_BASE_SIZE, MathF.Floor(wide ? room : Math.Min(GridBaseSizeNow(), room)));

        // Rows grown to hold their captions at the readable floor take height too: narrow the grid until they fit,
        // but never below the width that keeps a caption's words whole.
        float narrowest = Math.Max(CalendarComponent.MIN_BASE_SIZE, MathF.Ceiling(CalendarMonthLayout.NUM_CELLS * CalendarDateComponent.WidthToHold(grid.ReadableUnits)));
        while (baseSize > narrowest && (baseSize * GRID_HEIGHT_PER_BASE) + 7 + grid.ExtraHeightFor(baseSize) > gridHeightRoom)
        {
            baseSize = Math.Max(narrowest, baseSize - 1);
        }

        grid.BaseSize = baseSize;
        float gridHeight = (grid.BaseSize * GRID_HEIGHT_PER_BASE) + 7 + grid.ExtraHeightFor(grid.BaseSize);

        // At its narrowest a grid can still be taller than the room (a banner over a low window): it is drawn smaller
        // rather than reaching onto the tab bar; its captions keep the readable floor.
        // Drawn smaller, its rows need more units to hold their captions at the floor, so the scale is found in steps.
        float gridScale = 1;
        grid.SceneObject.LocalScale = Vector2.One;
        for (int step = 0; step < 8 && wide && gridHeight > gridHeightRoom && gridScale > 0.6f; step++)
        {
            gridScale = Math.Max(0.6f, gridScale * gridHeightRoom / gridHeight);
            grid.SceneObject.LocalScale = new Vector2(gridScale);
            gridHeight = ((grid.BaseSize * GRID_HEIGHT_PER_BASE) + 7 + grid.ExtraHeightFor(grid.BaseSize)) * gridScale;
        }
        Vector2 blockCentre;
        float blockScale = 1;
        if (wide)
        {
            // Wide: the grid in the left half, the card centred in the right half.
            grid.SceneObject.Position = origin + new Vector2(size.X * 0.27f, gridTop);
            blockCentre = new Vector2(size.X * 0.73f, gridTop + ((size.Y - gridTop) / 2));
        }
        else
        {
            grid.SceneObject.Position = origin + new Vector2(size.X / 2, gridTop);
            float below = gridTop + gridHeight;
            blockCentre = new Vector2(size.X / 2, below + ((size.Y - below) / 2));

            // A grid at its narrowest (a banner over a small window) leaves less than the card's height: the card
            // shrinks into what is left rather than reaching onto the tab bar.
            blockScale = Math.Clamp((size.Y - below - (2 * Theme.Spacing.Small)) / CurrentPuzzleBlockComponent.HEIGHT, 0.6f, 1f);
        }

        PuzzleBlock.SceneObject.LocalScale = new Vector2(blockScale);
        PuzzleBlock.SceneObject.Position = origin + blockCentre;
        PuzzleBlock.UpdateUIHelper();
    }
}
