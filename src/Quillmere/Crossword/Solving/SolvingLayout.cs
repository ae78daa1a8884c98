using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Crossword.Solving;

/// <summary>
/// The arithmetic of the solving screen's layouts: which one a screen gets, the phone portrait stack (menu bar,
/// keyboard, clue bar and grid from the bottom up), the grid camera's rectangle per layout and the menu bar's
/// middle buttons. Rectangles have y growing downwards, as the UI kit's.
/// </summary>
public static class SolvingLayout
{
    /// <summary>Shares of the height above the keyboard on a phone: grid, clue bar, menu bar.</summary>
    public const float gridP = 0.7456f;
    public const float clueP = 0.14444f;
    public const float menuP = 0.11f;

    /// <summary>Shares of a tablet's height in portrait: menu bar, keyboard and clue bar; the grid takes what is left.</summary>
    public const float TABLET_MENU_SHARE = 0.07f;
    public const float TABLET_KEYBOARD_SHARE = 0.24f;
    public const float TABLET_CLUE_SHARE = 0.09f;

    /// <summary>The least height of a tall phone's header above the grid.</summary>
    public const float TALL_HEADER_HEIGHT = 150;

    /// <summary>Share of a landscape screen's width the docked clue list takes.</summary>
    public const float LANDSCAPE_CLUE_LIST_SHARE = 0.32f;

    public enum LAYOUT_TYPE
    {
        PHONE = 0,
        PHONE_TALL = 1,
        TABLET_PORTRAIT = 2,
        TABLET_LANDSCAPE = 3,
        TABLET_LANDSCAPE_HARDKEY = 4,
        NUM_LAYOUTS = 5,
    }

    /// <summary>
    /// The landscape setting gives the landscape layout on any device (the hardware-keyboard one in that mode);
    /// otherwise a tablet gets tablet portrait and a phone the phone layout, tall or not.
    /// </summary>
    public static LAYOUT_TYPE ChooseLayout(bool tabletMode, bool tallScreenMode, bool landscapeEnabled, bool hardwareKeyboardMode)
    {
        if (landscapeEnabled)
        {
            return hardwareKeyboardMode ? LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY : LAYOUT_TYPE.TABLET_LANDSCAPE;
        }

        if (tabletMode)
        {
            return LAYOUT_TYPE.TABLET_PORTRAIT;
        }

        return tallScreenMode ? LAYOUT_TYPE.PHONE_TALL : LAYOUT_TYPE.PHONE;
    }

    /// <summary>
    /// The phone portrait stack in <paramref name="area"/> (the whole screen, or the safe area on a tall phone) above a
    /// keyboard of <paramref name="keyboardHeight"/>: of the height m left above the keyboard the menu bar takes 11 %,
    /// the clue bar 14.444 % and the grid, a square, 74.56 % (on a tall phone a square as wide as the screen).
    /// </summary>
    public static PhoneLayout PhonePortrait(RectF area, float keyboardHeight, bool tallScreen)
    {
        float w = area.Width;
        float width = MathF.Round(w, MidpointRounding.ToEven);
        float m = area.Height - keyboardHeight;
        float menuHeight = MathF.Round(m * menuP, MidpointRounding.ToEven);
        float clueHeight = MathF.Round(clueP * m, MidpointRounding.ToEven);

        // A screen-wide square never reaches above the area: on a phone only just twice as tall as wide it is smaller.
        float gridSide = MathF.Round(tallScreen ? Math.Min(w, m - menuHeight - clueHeight) : gridP * m, MidpointRounding.ToEven);
        float cx = area.Center.X;

        float menuY = area.Bottom - (m * menuP * 0.5f);
        float keyboardY = menuY - ((menuHeight * 0.5f) + (keyboardHeight * 0.5f));
        float clueY = keyboardY - ((keyboardHeight * 0.5f) + (clueHeight * 0.5f));
        float gridY = clueY - ((clueHeight * 0.5f) + (gridSide * 0.5f));
        return new PhoneLayout(
            RectF.FromCenter(new Vector2(cx, menuY), new Vector2(width, menuHeight)),
            RectF.FromCenter(new Vector2(cx, keyboardY), new Vector2(width, keyboardHeight)),
            RectF.FromCenter(new Vector2(cx, clueY), new Vector2(width, clueHeight)),
            RectF.FromCenter(new Vector2(cx, gridY), new Vector2(gridSide, gridSide)));
    }

    /// <summary>
    /// The tall phone in its <paramref name="safeArea"/>: the phone stack with a screen-wide square grid below a
    /// header band of at least <see cref="TALL_HEADER_HEIGHT"/>, which runs down to the grid's top.
    /// </summary>
    public static TallPhoneLayout TallPhone(RectF safeArea, float keyboardHeight)
    {
        RectF below = RectF.FromEdges(safeArea.Left, safeArea.Top + TALL_HEADER_HEIGHT, safeArea.Right, safeArea.Bottom);
        PhoneLayout stack = PhonePortrait(below, keyboardHeight, tallScreen: true);
        return new TallPhoneLayout(stack, RectF.FromEdges(safeArea.Left, safeArea.Top, safeArea.Right, stack.Grid.Top));
    }

    /// <summary>
    /// Tablet portrait in <paramref name="area"/>: from the bottom up the menu bar, a keyboard and the clue bar, each
    /// a fixed share of the height and as wide as the screen, and the grid, the largest square left above them.
    /// </summary>
    public static PhoneLayout TabletPortrait(RectF area)
    {
        float menuHeight = MathF.Round(area.Height * TABLET_MENU_SHARE, MidpointRounding.ToEven);
        float keyboardHeight = MathF.Round(area.Height * TABLET_KEYBOARD_SHARE, MidpointRounding.ToEven);
        float clueHeight = MathF.Round(area.Height * TABLET_CLUE_SHARE, MidpointRounding.ToEven);
        var menu = new RectF(area.Left, area.Bottom - menuHeight, area.Width, menuHeight);
        var keyboard = new RectF(area.Left, menu.Top - keyboardHeight, area.Width, keyboardHeight);
        var clue = new RectF(area.Left, keyboard.Top - clueHeight, area.Width, clueHeight);
        float side = MathF.Round(Math.Min(area.Width, clue.Top - area.Top), MidpointRounding.ToEven);
        var grid = new RectF(area.Center.X - (side / 2), clue.Top - side, side, side);
        return new PhoneLayout(menu, keyboard, clue, grid);
    }

    /// <summary>
    /// The landscape layouts in <paramref name="area"/>: the clue list docked on the right over the whole height and
    /// the phone stack in the column left of it, with a keyboard of <paramref name="keyboardHeight"/> (0 when a
    /// hardware keyboard is used).
    /// </summary>
    public static LandscapeLayout Landscape(RectF area, float keyboardHeight)
    {
        float listWidth = MathF.Round(area.Width * LANDSCAPE_CLUE_LIST_SHARE, MidpointRounding.ToEven);
        var column = new RectF(area.Left, area.Top, area.Width - listWidth, area.Height);
        return new LandscapeLayout(PhonePortrait(column, keyboardHeight, tallScreen: false), new RectF(column.Right, area.Top, listWidth, area.Height));
    }

    /// <summary>
    /// The grid camera's viewport rectangle (0..1 of the screen, y down) for the grid box seen at
    /// <paramref name="gridViewport"/>: portrait layouts span the width from the top of the screen (a tall phone from
    /// the grid's top) to the grid's bottom; landscape ones end at the grid's right edge, the hardware-keyboard one
    /// also starting after the left border and at the grid's top.
    /// </summary>
    public static RectF PuzzleCameraRect(LAYOUT_TYPE layout, RectF gridViewport, float? leftBorderRight = null) => layout switch
    {
        LAYOUT_TYPE.PHONE_TALL => RectF.FromEdges(0, gridViewport.Top, 1, gridViewport.Bottom),
        LAYOUT_TYPE.TABLET_LANDSCAPE => RectF.FromEdges(0, 0, gridViewport.Right, gridViewport.Bottom),
        LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY => RectF.FromEdges(leftBorderRight ?? 0, gridViewport.Top, gridViewport.Right, gridViewport.Bottom),
        _ => RectF.FromEdges(0, 0, 1, gridViewport.Bottom),
    };

    /// <summary>Where the grid's top anchor goes: the top centre of the camera's rectangle.</summary>
    public static Vector2 TopCentre(RectF cameraRect) => new(cameraRect.Center.X, cameraRect.Top);

    /// <summary>The width of each of the two middle buttons between the square burger and coin buttons.</summary>
    public static int MenuBarMiddleButtonWidth(float menuBarWidth, float menuBarHeight) =>
        (int)MathF.Ceiling((menuBarWidth - (2 * menuBarHeight)) / 3);
}
