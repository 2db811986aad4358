using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// The saved game: written when the app is paused and by the main-menu button, restored at the start of play, and
// summarised for the menu.
public sealed partial class GameManager
{
    /// <summary>
    /// Writes the game to "savedgame_" + rule set: during a hand the board and the hands, after it only the scores
    /// with the next hand's number. Nothing is written before the hand is dealt, nor once the game is over (including
    /// the moment between a score that reaches the target and the end-of-game panel).
    /// </summary>
    public void SaveGame()
    {
        if (!tableReady || gameEnded || StaticData.yourPoints >= pointsTarget || StaticData.opponentPoints >= pointsTarget)
        {
            return;
        }
        // While an All Fives score is on display the mover's turn is over: the record names the next seat, or the
        // mover would play twice after a restore.
        var turn = playerTurn;
        if (displayingAllFivePoints && !handEnded)
        {
            playerTurn = (turn + 1) % core.playerCount;
        }
        var text = SavedGame.SaveGame(core, handEnded, gameEnded, StaticData.handCount, StaticData.yourPoints, StaticData.opponentPoints, engine.WallClock.GetUtcNow().UtcDateTime);
        playerTurn = turn;
        if (text is not null)
        {
            PlayerPrefs.SetString(SavedGame.KeyFor(StaticData.gameType), text);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The system pauses the app (the window loses focus, is minimised or closes): the game is saved.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveGame();
        }
    }

    /// <summary>
    /// Puts the record of <see cref="StaticData.savedGame"/> on the table: the hand in progress (board re-laid and
    /// framed, hands, boneyard reshuffled, the saved seat to move) or, saved between hands, a fresh deal. A record
    /// that cannot be restored is refused as a whole with a warning: a fresh hand is dealt and its valid scores kept.
    /// </summary>
    private void RestoreSavedGame()
    {
        StaticData.pleaseLoadMe = false;
        var record = SavedGame.Read(StaticData.savedGame, StaticData.gameType, StaticData.playerCount);
        if (!record.IsValid)
        {
            Debug.LogWarning($"The saved game cannot be restored ({record.refusal ?? record.status.ToString()}); a new hand is dealt");
        }
        record.ApplyToStaticData();
        var outcome = core.Restore(record, StaticData.gameType, StaticData.playerCount);
        ApplySeatCount();
        ClearPictures();
        for (var seat = 0; seat < core.playerCount; seat++)
        {
            foreach (var id in core.players[seat].idsInHand)
            {
                MakeHandPicture(id, seat);
            }
        }
        MakeBoneyardPictures();
        DisplayPlayerHands();
        if (outcome == RestoreOutcome.Restored)
        {
            PlaceLaidTilesAtOnce();
            SnapCamera();
        }
        if (outcome == RestoreOutcome.Refused)
        {
            DecideWhichPlayerStarts();
        }
        else
        {
            NextTurn(false);
        }
    }

    /// <summary>A restored record may bring four seats: the side hands and the board measures follow the seat count.</summary>
    private void ApplySeatCount()
    {
        var four = core.playerCount > 2;
        leftOpponentHand.gameObject.SetActive(four);
        rightOpponentHand.gameObject.SetActive(four);
        SetUISizes();
    }

    /// <summary>
    /// The menu's summary of the saved game of a rule set: the stats line ("Round 2 - You 15 / 0 Opponent"), the
    /// age line ("Started 3 minutes ago") and the text to restore. A record that is absent, does not parse, is not
    /// an object or cannot be restored offers no load (<see cref="SavedGameSummary.canLoad"/> false).
    /// </summary>
    public static SavedGameSummary SummarizeSavedGame(int gameType)
    {
        var key = SavedGame.KeyFor(gameType);
        var text = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key) : null;
        var now = Engine.Current.WallClock.GetUtcNow().UtcDateTime;
        return SavedGame.Summarize(text, gameType, now, static k => Language.Text(k), StaticData.playerCount);
    }
}
