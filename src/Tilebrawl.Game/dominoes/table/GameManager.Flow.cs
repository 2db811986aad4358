using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// Turn flow, the saved record and the camera: the hand is dealt and its first mover chosen; play itself follows.
public sealed partial class GameManager
{
    public void NextTurn(bool increment)
    {
        if (increment)
        {
            playerTurn = (playerTurn + 1) % core.playerCount;
        }
        core.BuildListOfPossibleMoves();
        Debug.Log($"NextTurn: seat {playerTurn} to move ({core.possibleMoves.Count} playable tiles)");
    }

    private void RestoreSavedGame()
    {
        Debug.LogWarning("Saved game restore is not available yet; dealing a new hand");
        StartFreshHand();
    }

    public void AdjustCamera()
    {
        var target = core.AdjustCamera(ui, cam.position.Y);
        targetCameraSize = target.size;
        targetCameraPos = target.position;
    }
}
