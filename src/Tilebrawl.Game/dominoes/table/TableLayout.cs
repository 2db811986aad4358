using System.Numerics;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>The screen and UI measures of the table, in UI units of a screen 600 wide.</summary>
/// <param name="screenSize">Screen size in pixels.</param>
/// <param name="screenSizeUI">(600, 600 × height / width).</param>
/// <param name="screenRatio">Screen width / height.</param>
/// <param name="widthDominoMainPlayerUI">Tile width in seat 0's hand.</param>
/// <param name="widthDominoOpponentsUI">Tile width in the computers' hands.</param>
/// <param name="bottomHandAreaSize">Size of the bottom hand area.</param>
/// <param name="hintLinePosition">Position of the hint line.</param>
/// <param name="topHandHolderPosition">Position of the top hand's holder.</param>
/// <param name="paddingDownUI">Height of the bottom hand area.</param>
/// <param name="boardHeightUI">Height of the board area between the hands.</param>
/// <param name="boardRatio">Width / height of the board area.</param>
/// <param name="centerBoardFromCenterScreenUI">Height of the board area's centre above the screen centre.</param>
/// <param name="maxX">Board extent limit in x before any tile is laid.</param>
/// <param name="maxY">Board extent limit in y before any tile is laid.</param>
/// <param name="minValidDropY">Lowest UI height at which a dragged tile counts as over the board.</param>
/// <param name="clearBottomUI">Height above the screen bottom where the board may begin: over seat 0's hand and the hint line.</param>
/// <param name="clearTopUI">Depth below the screen top where the board must end: under the top hand's tiles.</param>
/// <param name="clearWidthUI">Width in the middle that no side hand covers (600 with two seats).</param>
public readonly record struct TableUISizes(
    Vector2 screenSize,
    Vector2 screenSizeUI,
    float screenRatio,
    float widthDominoMainPlayerUI,
    float widthDominoOpponentsUI,
    Vector2 bottomHandAreaSize,
    Vector2 hintLinePosition,
    Vector2 topHandHolderPosition,
    float paddingDownUI,
    float boardHeightUI,
    float boardRatio,
    float centerBoardFromCenterScreenUI,
    int maxX,
    int maxY,
    float minValidDropY,
    float clearBottomUI = 0,
    float clearTopUI = 0,
    float clearWidthUI = 600)
{
    /// <summary>Height of the area the board is framed in, clear of every hand and of the hint line.</summary>
    public float ClearHeightUI => Math.Max(screenSizeUI.Y - clearBottomUI - clearTopUI, 1f);

    /// <summary>Height of that area's centre above the screen centre.</summary>
    public float ClearCenterUI => clearBottomUI + (ClearHeightUI / 2f) - (screenSizeUI.Y / 2f);
}

/// <summary>The arithmetic of the table's screen layout: UI sizes, hand rows and the boneyard panel.</summary>
public static class TableLayout
{
    /// <summary>Tile widths before the screen shape is known.</summary>
    public const float DefaultWidthDominoMainPlayerUI = 75f;

    public const float DefaultWidthDominoOpponentsUI = 50f;

    /// <summary>Rows of seats 0 and 1 wider than this are scaled down to it.</summary>
    public const float MaxHandRowWidth = 595f;

    public const float HandTileGap = 5f;

    /// <summary>UI units a banner takes at the screen bottom.</summary>
    public const float BannerHeightUI = 90f;

    /// <summary>
    /// The bottom hand area never gets thinner than this. The area's formula (300 − 270 × width /
    /// height) is made for portrait phones and goes to zero near a square screen and negative in
    /// landscape, which would give tiles of no or negative width.
    /// </summary>
    public const float MinHandAreaUI = 60f;

    /// <summary>The hint line's band over seat 0's hand: its line and up to two lines of text.</summary>
    public const float HintBandUI = 115f;

    /// <summary>Height of the score bar along the top of the table.</summary>
    public const float TopBarHeightUI = 86f;

    /// <summary>Space kept between a hand's tiles and the board.</summary>
    public const float HandClearanceUI = 6f;

    /// <summary>Where the side hands' row sits in from the screen edge (the scene's hand objects).</summary>
    public const float SideHandInsetUI = 40f;

    /// <summary>
    /// The UI measures for a screen of the given pixel size. With four players the board area is
    /// the same band between seat 0's hand area and seat 1's hand holder as with two, so the top
    /// hand never covers the board; the side hands are allowed for in the width of the camera fit,
    /// and the board's aspect is the four-player one ((600 − 2w′) / (UI height − banner − 3w′)).
    /// </summary>
    public static TableUISizes SetUISizes(float screenWidth, float screenHeight, bool bannerLoaded, int playerCount)
    {
        float width = float.IsFinite(screenWidth) && screenWidth >= 1 ? screenWidth : 1;
        float height = float.IsFinite(screenHeight) && screenHeight >= 1 ? screenHeight : 1;
        var screenSize = new Vector2(width, height);
        var screenSizeUI = new Vector2(600f, 600f * height / width);
        float screenRatio = width / height;

        float a = Math.Max(300f - (270f * screenRatio), MinHandAreaUI);
        float w = a / 2f;
        float wOpp = a / 3f;
        float b = bannerLoaded ? BannerHeightUI : 0f;

        var bottomHandAreaSize = new Vector2(600f, a + b);
        var hintLinePosition = new Vector2(0f, a + b + 80f);
        // On a wide screen the formula would put the top hand over the score bar; it never goes above the bar's edge.
        var topHandHolderPosition = new Vector2(0f, Math.Min((100f * screenRatio) - 233f, -(TopBarHeightUI + (0.27f * w) + wOpp + HandClearanceUI)));

        float boardRatio = (600f - (2f * wOpp)) / Math.Max(screenSizeUI.Y - b - (3f * wOpp), 1f);
        float paddingDownUI = a + b;
        float boardHeightUI = Math.Max(screenSizeUI.Y - paddingDownUI - Math.Abs(topHandHolderPosition.Y), 1f);
        if (playerCount <= 2)
        {
            boardRatio = 600f / boardHeightUI;
        }

        float centerBoardFromCenterScreenUI = paddingDownUI + (boardHeightUI / 2f) - (screenSizeUI.Y / 2f);
        int maxX = 20;
        int maxY = BoardGrid.RoundToEven(20.0 / boardRatio);
        float minValidDropY = paddingDownUI - (w / 2f);

        // The area the camera frames the board in. A computer's face-down picture is 2w′ long, standing on its hand's
        // row 0.27w off the row's line (toward the screen edge for the top hand, inward for the side hands).
        float clearBottom = paddingDownUI + HintBandUI;
        float clearTop = Math.Abs(topHandHolderPosition.Y) + wOpp - (0.27f * w) + HandClearanceUI;
        float clearWidth = playerCount > 2 ? 600f - (2f * (SideHandInsetUI + (0.27f * w) + wOpp + HandClearanceUI)) : 600f;
        if (screenSizeUI.Y - clearBottom - clearTop < 0.25f * screenSizeUI.Y)
        {
            // A screen too short for all of it: the board keeps a quarter of the height, split evenly.
            float spare = Math.Max(screenSizeUI.Y * 0.75f, 1f) / Math.Max(clearBottom + clearTop, 1f);
            clearBottom *= spare;
            clearTop *= spare;
        }

        return new TableUISizes(
            screenSize,
            screenSizeUI,
            screenRatio,
            w,
            wOpp,
            bottomHandAreaSize,
            hintLinePosition,
            topHandHolderPosition,
            paddingDownUI,
            boardHeightUI,
            boardRatio,
            centerBoardFromCenterScreenUI,
            maxX,
            maxY,
            minValidDropY,
            clearBottom,
            clearTop,
            Math.Max(clearWidth, 100f));
    }

    /// <summary>Width of a hand row of <paramref name="count"/> tiles of width <paramref name="tileWidth"/>.</summary>
    public static float HandRowWidth(int count, float tileWidth) => (tileWidth * count) + (HandTileGap * (count - 1));

    /// <summary>Scale of a seat's hand row: seats 0 and 1 shrink to 595 UI units, seats 2 and 3 never.</summary>
    public static float HandRowScale(int seat, int count, float tileWidth)
    {
        float b = HandRowWidth(count, tileWidth);
        return seat <= 1 && b > MaxHandRowWidth ? MaxHandRowWidth / b : 1f;
    }

    /// <summary>x of tile <paramref name="index"/> (0-based, hand order) in its row; the tile keeps its y.</summary>
    public static float HandTileX(int index, int count, float tileWidth) =>
        (-HandRowWidth(count, tileWidth) / 2f) + (tileWidth / 2f) + (index * (tileWidth + HandTileGap));

    /// <summary>Seat 0's face-up hand image: size 2w × w at (0, −0.87w).</summary>
    public static Vector2 MainHandImagePosition(float w) => new(0f, -0.87f * w);

    /// <summary>A computer seat's face-down hand image at (0, 0.27w) where w is seat 0's tile width.</summary>
    public static Vector2 OpponentHandImagePosition(float w) => new(0f, 0.27f * w);

    /// <summary>Tiles in the boneyard panel's first row: half the count, rounded half to even.</summary>
    public static int BoneyardFirstRowCount(int count) => BoardGrid.HalfToEven(count);

    /// <summary>
    /// Position of boneyard tile <paramref name="index"/> of <paramref name="count"/> in a panel of
    /// <paramref name="panelWidth"/> × <paramref name="panelHeight"/>, two rows of tiles of width
    /// <paramref name="w"/>, evenly spread.
    /// </summary>
    public static Vector2 BoneyardTilePosition(int index, int count, float panelWidth, float panelHeight, float w)
    {
        int e = BoneyardFirstRowCount(count);
        float f = (panelWidth - (w * e)) / (e + 1);
        float g = (panelHeight - (4f * w)) / 3f;
        int row = index < e ? 0 : 1;
        int column = row == 0 ? index : index - e;
        float x = (-panelWidth / 2f) + f + (w / 2f) + (column * (f + w));
        float y = (panelHeight / 2f) - g - w - (row * (g + (2f * w)));
        return new Vector2(x, y);
    }
}
