namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// State of the dominoes game that outlives a table load: carried between the menu and the
/// table and from hand to hand. Reset only by <see cref="RefreshDataForNewGame"/> (and by
/// <see cref="ResetAll"/> in tests).
/// </summary>
public static class StaticData
{
    /// <summary>Rule set: 0 Draw, 1 Block, 2 All Fives.</summary>
    public static int gameType;

    /// <summary>Number of the current hand, from 1.</summary>
    public static int handCount = 1;

    /// <summary>Game score of seat 0 (two players) or of the team of seats 0 and 1 (four players).</summary>
    public static int yourPoints;

    public static int opponentPoints;

    /// <summary>Selected table background, 0–5.</summary>
    public static int bgIdx;

    /// <summary>Selected domino skin, 0–5.</summary>
    public static int dominoIdx;

    public static List<int> bgAvailables = [];
    public static List<int> dominoesAvailables = [];

    /// <summary>Star prices of backgrounds 1–5.</summary>
    public static int[] bgPrices = [60, 200, 500, 1000, 1800];

    /// <summary>Star prices of skins 1–5.</summary>
    public static int[] dominoesPrices = [120, 300, 800, 1500, 2200];

    public static bool hasSound = true;
    public static bool hasMusic = true;
    public static int stars;

    /// <summary>In-memory coin count; a won game adds 100.</summary>
    public static int Coins;

    /// <summary>The menu has loaded the stored design choices once this run.</summary>
    public static bool gameHasStarted;

    /// <summary>The next table load restores <see cref="savedGame"/>.</summary>
    public static bool pleaseLoadMe;

    /// <summary>Text of the saved record to restore.</summary>
    public static string? savedGame;

    /// <summary>2 or 4 seats; new games have 2, only a restored record carries 4.</summary>
    public static int playerCount = 2;

    /// <summary>Seat whose turn it was when the previous hand ended.</summary>
    public static int playerTurn;

    /// <summary>A banner occupies the screen bottom; the hand area is raised by 90 UI units.</summary>
    public static bool bannerLoaded;

    public static void RefreshDataForNewGame()
    {
        opponentPoints = 0;
        handCount = 1;
        yourPoints = 0;
    }

    /// <summary>Every field back to its start-up value.</summary>
    public static void ResetAll()
    {
        gameType = 0;
        handCount = 1;
        yourPoints = 0;
        opponentPoints = 0;
        bgIdx = 0;
        dominoIdx = 0;
        bgAvailables = [];
        dominoesAvailables = [];
        bgPrices = [60, 200, 500, 1000, 1800];
        dominoesPrices = [120, 300, 800, 1500, 2200];
        hasSound = true;
        hasMusic = true;
        stars = 0;
        Coins = 0;
        gameHasStarted = false;
        pleaseLoadMe = false;
        savedGame = null;
        playerCount = 2;
        playerTurn = 0;
        bannerLoaded = false;
        DifficultyChoice.forRun = null;
    }
}
