using System.Collections;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// Whose turn it is, passing, the hand tint and the "It's your turn" reminder.
public sealed partial class GameManager
{
    /// <summary>
    /// An unplayable tile in seat 0's hand: greyed and half see-through, its pips faded too, so that it reads as
    /// dimmed on a light skin and on a dark one alike (grey alone does not show on a black tile).
    /// </summary>
    public static readonly Color UnplayableTint = new(0.5f, 0.5f, 0.5f, 0.5f);

    public static readonly Color UnplayableFace = new(1f, 1f, 1f, 0.4f);

    /// <summary>The reminder is armed: seat 0 has a move and has not touched the screen since.</summary>
    public bool showItsYourTurnHint;

    /// <summary>Seconds since the reminder was armed; at 4 s "It's your turn" is shown.</summary>
    public float tItsYourTurnHint;

    /// <summary>
    /// Starts a turn: ends the hand when the last mover is out of tiles or every seat has passed; else moves on to
    /// the next seat (when <paramref name="increment"/> is set), builds its moves and lets it play, draw or pass.
    /// </summary>
    public void NextTurn(bool increment)
    {
        if (handEnded)
        {
            return;
        }
        var action = core.NextTurn(increment);
        if (action == TurnAction.EndHand)
        {
            EndOfHand();
            return;
        }
        // Grey on the computers' turns; on seat 0's turn white for the tiles that have a place.
        TintMainHand();
        switch (action)
        {
            case TurnAction.ComputerPlays:
                StartCoroutine(DelayAndPlayOpponent());
                break;
            case TurnAction.ComputerDraws:
                StartCoroutine(OpponnentPickFromBoneYard());
                break;
            case TurnAction.ComputerPasses:
                txtHelp.DisplayMsg(T(3));
                StartCoroutine(DelayThenPass());
                break;
            case TurnAction.HumanPlays:
                if (autoplay is not null)
                {
                    StartCoroutine(DelayAndPlayOpponent());
                    break;
                }
                showItsYourTurnHint = true;
                tItsYourTurnHint = 0f;
                break;
            case TurnAction.HumanDraws:
                if (autoplay is not null)
                {
                    StartCoroutine(OpponnentPickFromBoneYard());
                    break;
                }
                ShowBoneYard();
                break;
            case TurnAction.HumanPasses:
                txtHelp.DisplayMsg(T(2));
                StartCoroutine(DelayThenPass());
                break;
        }
    }

    /// <summary>Seat 0's pictures: white with the light dividing line when the tile can be played now, grey otherwise.</summary>
    public void TintMainHand()
    {
        var hand = core.players[0].idsInHand;
        var ourTurn = playerTurn == 0;
        for (var i = 0; i < hand.Count; i++)
        {
            if (!dominosUIRects.TryGetValue(hand[i], out var rt))
            {
                continue;
            }
            var picture = rt.GetComponent<DominoManagerUI>();
            if (picture is null)
            {
                continue;
            }
            var playable = ourTurn && core.IsPlayable(hand[i]);
            picture.dominoImg.color = playable ? Color.white : UnplayableTint;
            if (picture.line is not null)
            {
                picture.line.color = playable ? lineColors[0] : lineColors[1] with { a = lineColors[1].a * 0.5f };
            }
            foreach (var face in new[] { picture.face0, picture.face1 })
            {
                if (face is not null)
                {
                    face.color = playable ? Color.white : UnplayableFace;
                }
            }
        }
    }

    /// <summary>A seat that passed waits a second before the turn moves on.</summary>
    public IEnumerator DelayThenPass()
    {
        yield return new WaitForSeconds(1f);
        NextTurn(true);
    }

    /// <summary>Playouts of a Hard search per frame: well under a millisecond, so thinking never holds a frame up.</summary>
    public const int PlayoutsPerFrame = 300;

    /// <summary>The computers' level in this game (seat 0 is the player, or the autoplay's own level).</summary>
    public Difficulty computerDifficulty;

    private ComputerPlayer[] seatPlayers = [];

    // The player whose decision for the current turn is under way (begun, maybe still thinking).
    private ComputerPlayer? thinking;

    /// <summary>The chooser of a seat: seat 0 only plays by itself under autoplay.</summary>
    public ComputerPlayer PlayerOf(int seat)
    {
        if (seatPlayers.Length != core.playerCount)
        {
            seatPlayers = new ComputerPlayer[core.playerCount];
            for (var s = 0; s < seatPlayers.Length; s++)
            {
                seatPlayers[s] = new ComputerPlayer(s == 0 ? autoplay?.seat0 ?? Difficulty.Easy : computerDifficulty);
            }
        }
        return seatPlayers[Math.Clamp(seat, 0, seatPlayers.Length - 1)];
    }

    /// <summary>A computer seat thinks for a second, then plays. A Hard seat searches in slices meanwhile.</summary>
    public IEnumerator DelayAndPlayOpponent()
    {
        var player = PlayerOf(playerTurn);
        if (player.difficulty == Difficulty.Hard)
        {
            player.Begin(core, StaticData.yourPoints, StaticData.opponentPoints);
            thinking = player;
            StartCoroutine(ThinkInSlices(player, playAfter: false));
        }
        yield return new WaitForSeconds(1f);
        PlayOpponent();
    }

    private IEnumerator ThinkInSlices(ComputerPlayer player, bool playAfter)
    {
        while (!player.Think(PlayoutsPerFrame))
        {
            yield return null;
        }
        if (playAfter)
        {
            PlayOpponent();
        }
    }

    /// <summary>
    /// The computer's move, as its level chooses it (Easy: its first playable tile on the earliest laid tile that
    /// takes it). The tile's glide starts on the ground under its hand picture. A search still running finishes over
    /// the next frames first.
    /// </summary>
    public void PlayOpponent()
    {
        if (handEnded)
        {
            return;
        }
        var seat = playerTurn;
        var player = PlayerOf(seat);
        if (thinking != player)
        {
            player.Begin(core, StaticData.yourPoints, StaticData.opponentPoints);
            thinking = player;
        }
        if (!player.Ready)
        {
            StartCoroutine(ThinkInSlices(player, playAfter: true));
            return;
        }
        thinking = null;
        var id = player.moveId;
        var connected = player.moveConnected;
        if (!core.possibleMoves[id].Contains(connected) && !core.TryGetComputerMove(out id, out connected))
        {
            Debug.LogWarning($"Seat {seat} was asked to play without a move; the turn moves on");
            NextTurn(true);
            return;
        }
        var d = core.dominoes[id];
        d.StartGlideFrom(GroundPointUnderPicture(id));
        _SM.PlaySound("domino", 0.8f);
        if (!LayDomino(id, connected).laid)
        {
            NextTurn(true);
            return;
        }
        LayDominoesOnBoard();
        RemovePicture(id);
        core.players[seat].RemoveFromHand(id);
        DisplayPlayerHands();
        AfterMove();
    }

    /// <summary>After a tile is laid: the All Fives score display when the ends score, else the next turn.</summary>
    private void AfterMove()
    {
        if (core.IsAllFives && CalculateAllFivesPoints(false, -1) > 0)
        {
            StartCoroutine(DisplayAllFivePoints());
        }
        else
        {
            NextTurn(true);
        }
    }

    /// <summary>The board point under a hand picture, where a computer's tile starts its glide.</summary>
    private Vector3 GroundPointUnderPicture(int id)
    {
        if (!dominosUIRects.TryGetValue(id, out var rt))
        {
            return Vector3.Zero;
        }
        // The canvas is centred on the screen, so a picture's canvas position is its centred UI point.
        var p = rt.position;
        var screen = TouchRules.CenteredUIToScreen(new Vector2(p.X, p.Y), screenSize, screenSizeUI);
        GroundPoint(screen, out var local);
        return local;
    }

    /// <summary>
    /// The board point under a screen pixel: a ray from the camera that meets the ground within 20 units. False
    /// (and the board's origin) when it misses.
    /// </summary>
    private bool GroundPoint(Vector2 screen, out Vector3 boardPoint)
    {
        var ray = mainCam.ScreenPointToRay(new Vector3(screen, 0));
        if (Physics.Raycast(ray, out groundHit, TouchRules.RayLength) && groundHit.collider.transform == groundTrans)
        {
            var local = board.InverseTransformPoint(groundHit.point);
            boardPoint = new Vector3(local.X, 0, local.Z);
            return true;
        }
        boardPoint = Vector3.Zero;
        return false;
    }
}
