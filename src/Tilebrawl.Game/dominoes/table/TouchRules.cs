using System.Numerics;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// The decisions of seat 0's drag-and-drop play that need no scene: coordinates, the ease onto
/// the finger, the nearest candidate, the drop rule and the label placement.
/// </summary>
public static class TouchRules
{
    /// <summary>For the first 0.1 s of a drag the tile eases onto the finger.</summary>
    public const float EaseOntoFingerSeconds = 0.1f;

    /// <summary>A release sooner than this after the pick-up is a tap.</summary>
    public const float TapSeconds = 0.3f;

    /// <summary>The ray from the camera must meet the ground within this distance.</summary>
    public const float RayLength = 20f;

    /// <summary>Seconds of no touch on seat 0's turn before "It's your turn" (key 11).</summary>
    public const float ReminderSeconds = 4f;

    /// <summary>Screen pixels (origin bottom left) to bottom-centre UI units: x ±half the UI width, y 0…UI height.</summary>
    public static Vector2 pixelToBottomCenterUI(Vector2 pixel, Vector2 screenSize, Vector2 screenSizeUI) =>
        new((-screenSizeUI.X / 2f) + (screenSizeUI.X * pixel.X / screenSize.X), pixel.Y / screenSize.Y * screenSizeUI.Y);

    /// <summary>A camera viewport point (0–1) to bottom-centre UI units, for a candidate's screen place.</summary>
    public static Vector2 ViewportToBottomCenterUI(Vector2 viewport, Vector2 screenSizeUI) =>
        new((screenSizeUI.X * viewport.X) - (screenSizeUI.X / 2f), viewport.Y * screenSizeUI.Y);

    /// <summary>A centred UI point (as a hand image's, in canvas units) to screen pixels, where a computer's tile starts its flight.</summary>
    public static Vector2 CenteredUIToScreen(Vector2 ui, Vector2 screenSize, Vector2 screenSizeUI) =>
        new((ui.X + (screenSizeUI.X / 2f)) / screenSizeUI.X * screenSize.X, (ui.Y + (screenSizeUI.Y / 2f)) / screenSizeUI.Y * screenSize.Y);

    /// <summary>A projected screen point to the All Fives label's UI position.</summary>
    public static Vector2 ScreenToLabelUI(Vector2 screen, Vector2 screenSize, Vector2 screenSizeUI) =>
        new(screen.X / screenSize.X * screenSizeUI.X, screen.Y / screenSize.Y * screenSizeUI.Y);

    /// <summary>
    /// Where the held tile goes this frame: on the finger point, less what is left of the offset
    /// at pick-up during the first 0.1 s.
    /// </summary>
    public static Vector2 DragPosition(Vector2 fingerUI, Vector2 initDiffFingerDomino, float secondsSincePickUp)
    {
        if (secondsSincePickUp >= EaseOntoFingerSeconds)
        {
            return fingerUI;
        }

        float left = (EaseOntoFingerSeconds - Math.Max(secondsSincePickUp, 0f)) / EaseOntoFingerSeconds;
        return fingerUI - (initDiffFingerDomino * left);
    }

    /// <summary>
    /// Index of the candidate nearest to the tile (straight-line distance, ties to the lower
    /// index); −1 when the tile is below <paramref name="minValidDropY"/> or there is none.
    /// </summary>
    public static int ClosestMove(Vector2 tile, IReadOnlyList<Vector2> candidates, float minValidDropY)
    {
        if (tile.Y <= minValidDropY)
        {
            return -1;
        }

        int closest = -1;
        float distanceCheck = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            float d = Vector2.Distance(tile, candidates[i]);
            if (d < distanceCheck)
            {
                distanceCheck = d;
                closest = i;
            }
        }

        return closest;
    }

    /// <summary>The tile is over the board: the ray met the ground within 20 units and the tile is not below the drop line.</summary>
    public static bool IsOverBoard(bool groundHit, float hitDistance, float tileY, float minValidDropY) =>
        groundHit && hitDistance <= RayLength && tileY >= minValidDropY;

    /// <summary>
    /// A release plays the tile when it is over the board, or, in Draw and Block only, when it was
    /// a tap (under 0.3 s) on a tile with exactly one place. In All Fives a tap never plays.
    /// </summary>
    public static bool IsValidDrop(bool overBoard, int gameType, float secondsSincePickUp, int candidateCount) =>
        overBoard || (gameType is 0 or 1 && secondsSincePickUp < TapSeconds && candidateCount == 1);

    /// <summary>The candidate a valid drop joins: the marked one, or the first when none (or an out-of-range one) is marked.</summary>
    public static int ChosenCandidate(int currentClosestMove, int candidateCount) =>
        currentClosestMove < 0 || currentClosestMove >= candidateCount ? 0 : currentClosestMove;

    /// <summary>Colour index of a candidate (0 = candidate / marked colour, 1 = the others while one is marked).</summary>
    public static int HighlightColorIndex(int candidateIndex, int currentClosestMove) =>
        currentClosestMove < 0 || candidateIndex == currentClosestMove ? 0 : 1;

    /// <summary>
    /// Board-space offset (x, z) of a candidate's point label from the tile's position: along a
    /// tile lying in x, half its length ahead and 2 to the side; otherwise half its length in z
    /// and 2 toward the centre line.
    /// </summary>
    public static Vector2 LabelOffset(DominoManager laid)
    {
        if (laid.top_pos.y == laid.bottom_pos.y)
        {
            return new Vector2((laid.top_pos.x - laid.bottom_pos.x) / 2f, 2f);
        }

        return new Vector2(laid.top_pos.x >= 0 ? -2f : 2f, (laid.top_pos.y - laid.bottom_pos.y) / 2f);
    }

    /// <summary>One frame of the "It's your turn" reminder; true on the frame the hint is due (then disarm it).</summary>
    public static bool ReminderDue(ref float tItsYourTurnHint, float deltaTime)
    {
        tItsYourTurnHint += deltaTime;
        return tItsYourTurnHint > ReminderSeconds;
    }
}
