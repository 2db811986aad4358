using System.Collections;
using System.Numerics;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// The end of a hand (scoring, the end-of-hand panel with the reveal of seat 1's tiles), the end of the game (stars,
// coins, the star) and the buttons that continue, restart or leave.
public sealed partial class GameManager
{
    /// <summary>Panel contents, built with the scene.</summary>
    public EndOfHandPanel? endOfHandPanel;
    public EndOfGamePanel? endOfGamePanel;

    /// <summary>Your side won the last hand; read and cleared by the end-of-hand panel's effect.</summary>
    public bool Partcleon;

    /// <summary>Winning seat of the hand.</summary>
    public int winningPlayer;

    /// <summary>A button is taking the player away from the table; further presses are ignored.</summary>
    private bool leaving;

    private const float PanelStartY = -800f;

    /// <summary>
    /// Seconds between the move or count that ends a hand or the game and its panel: the last tile lands, and its
    /// message ("Domino!", "Blocked!" …) opens and is read before the panel covers the table.
    /// </summary>
    public const float PanelAfterLastMove = 2f;

    /// <summary>Seconds a panel is on screen before its advertisement may come (or until the player leaves it).</summary>
    public const float AdAfterPanel = 1.5f;

    // The end panels' advertisement components, held back until their panel has been seen.
    private MonoBehaviour? heldAd;

    /// <summary>
    /// The hand is over (a seat is out of tiles or every seat passed): the winner scores the other hands' pips; the
    /// game ends when a side reaches the target, else the end-of-hand panel follows.
    /// </summary>
    public void EndOfHand()
    {
        if (handEnded)
        {
            return;
        }
        handEnded = true;
        showItsYourTurnHint = false;
        _SM.PlaySound("hint", 0.8f);
        var result = core.EndOfHand();
        winningPlayer = result.winner;
        txtHelp.DisplayMsg(T(result.messageKey));
        if (result.yourSideWon)
        {
            Partcleon = true;
        }
        gameEnded = core.ApplyHandResult(result, ref StaticData.yourPoints, ref StaticData.opponentPoints);
        CountHand();
        LogAutoplayHand(result.winner, result.yourSideWon, result.points);
        if (gameEnded)
        {
            EndOfGame();
        }
        else
        {
            StartCoroutine(showEndOfGameContainer());
        }
    }

    /// <summary>The end-of-hand panel: texts, the reveal of seat 1's tiles, the panel's slide, the count.</summary>
    public IEnumerator showEndOfGameContainer()
    {
        var panel = endOfHandPanel!;
        panel.Fill(T(16), T(13), T(14), T(12), T(15), playersHandPoints, ShownValue(yourPointsText), ShownValue(opponentPointsText));
        panel.continueText.text = T(17);
        panel.ruleLine.text = T(core.IsAllFives ? 19 : 18) + "\n" + Language.Text(20, "100", pointsTarget);
        yield return new WaitForSeconds(PanelAfterLastMove);

        if (core.players.Length > 1 && core.players[1].idsInHand.Count > 0)
        {
            yield return RevealTopSeat();
        }
        else
        {
            yield return new WaitForSeconds(1f);
        }

        HoldAd(endOfHandContainer);
        endOfHandContainer.SetActive(true);
        yield return SlideIn(panel.card);
        StartCoroutine(ReleaseAdLater());
        txtHelp.DisplayMsg(T(core.IsAllFives ? 19 : 18), extraLong: true);
        var counting = StartCoroutine(IncrementScore());
        if (autoplay is not null)
        {
            yield return counting;
            ContinueBtn();
        }
    }

    /// <summary>Seat 1's tiles turn face up under their shadows and the top hand slides down into view.</summary>
    private IEnumerator RevealTopSeat()
    {
        foreach (var shadow in topSeatShadows)
        {
            shadow.SetActive(true);
        }
        var wo = widthDominoOpponentsUI;
        foreach (var id in core.players[1].idsInHand)
        {
            if (!dominosUIRects.TryGetValue(id, out var rt))
            {
                continue;
            }
            var picture = rt.GetComponent<DominoManagerUI>()!;
            // The faces of seat 0's pictures, at the computers' tile width.
            picture.face0 = FaceImage(rt, "Face0", DominoIds.Low(id), 0.47f * wo, wo);
            picture.face1 = FaceImage(rt, "Face1", DominoIds.High(id), 0.47f * wo - 0.93f * wo, wo);
            var line = new GameObject("Line", ui: true, parent: rt).AddComponent<Image>();
            line.rectTransform.sizeDelta = new Vector2(2, 0.8f * wo);
            line.color = lineColors[0];
            line.raycastTarget = false;
            picture.line = line;
        }
        var holder = topHandHolder;
        var from = holder.anchoredPosition;
        var to = from - new Vector2(0, 0.87f * widthDominoMainPlayerUI);
        for (var t = 0f; t < 1f; t += 2f * Time.deltaTime)
        {
            holder.anchoredPosition = Vector2.Lerp(from, to, Easing.bloopOut(t));
            yield return null;
        }
        holder.anchoredPosition = to;
    }

    /// <summary>A panel card rises from y = −800 to its place over half a second.</summary>
    private static IEnumerator SlideIn(RectTransform card)
    {
        var x = card.anchoredPosition.X;
        for (var t = 0f; t < 1f; t += 2f * Time.deltaTime)
        {
            card.anchoredPosition = new Vector2(x, PanelStartY * (1f - Easing.smoothInSmoothOut(t)));
            yield return null;
        }
        card.anchoredPosition = new Vector2(x, 0);
    }

    /// <summary>
    /// The game is over: a win brings 10 stars, 100 coins, the star and the end of the saved record; a loss leaves
    /// the record. The end-of-game panel slides in.
    /// </summary>
    public void EndOfGame()
    {
        var panel = endOfGamePanel!;
        panel.fullStar.gameObject.SetActive(false);
        var won = Scoring.YouWonGame(StaticData.yourPoints, StaticData.opponentPoints);
        if (won)
        {
            // The stars and the saved record are settled at once; only the panel waits for the last move.
            // A table opened without the menu has not read the stored stars; never write fewer than are stored.
            if (!StaticData.gameHasStarted)
            {
                StaticData.stars = Math.Max(StaticData.stars, PlayerPrefs.GetInt("stars"));
            }
            // Counts stop at the largest whole number instead of wrapping negative (an edited store could hold it).
            StaticData.stars = (int)Math.Min(int.MaxValue, (long)StaticData.stars + 10);
            StaticData.Coins = (int)Math.Min(int.MaxValue, (long)StaticData.Coins + 100);
            PlayerPrefs.SetInt("stars", StaticData.stars);
            PlayerPrefs.DeleteKey(SavedGame.KeyFor(StaticData.gameType));
        }
        CountGame(won);
        panel.statsLine.text = StreakLine(endOfGameStats!);
        panel.Fill(T(won ? 45 : 46), T(13), T(14), T(12), T(15), playersHandPoints, ShownValue(yourPointsText), ShownValue(opponentPointsText));
        panel.menuText.text = T(47);
        panel.newGameText.text = T(32);
        StartCoroutine(ShowEndOfGamePanel(panel, won));
    }

    private IEnumerator ShowEndOfGamePanel(EndOfGamePanel panel, bool won)
    {
        yield return new WaitForSeconds(PanelAfterLastMove);
        var ad = endOfGameContainer.transform.Find(Rewards.Ads.PanelAdTrigger.EndGameContainerName);
        HoldAd(ad?.gameObject);
        endOfGameContainer.SetActive(true);
        if (won)
        {
            StartCoroutine(StarWinAnimation());
        }
        var counting = StartCoroutine(IncrementScore());
        yield return SlideIn(panel.card);
        StartCoroutine(ReleaseAdLater());
        if (autoplay is null)
        {
            yield break;
        }
        yield return counting;
        // Past the star's pop, then the next game (or the end of the run).
        yield return new WaitForSeconds(1.5f);
        LogAutoplayGame();
        if (autoplay.Done)
        {
            Application.Quit();
            yield break;
        }
        RestartGame();
    }

    // An end panel's advertisement waits until the panel has been on screen a moment.
    private void HoldAd(GameObject? on)
    {
        heldAd = on?.GetComponent<Rewards.Ads.PanelAdTrigger>();
        if (heldAd is not null)
        {
            heldAd.enabled = false;
        }
    }

    private IEnumerator ReleaseAdLater()
    {
        yield return new WaitForSeconds(AdAfterPanel);
        ReleaseAd();
    }

    /// <summary>The held advertisement may come now (its panel was seen, or the player is leaving it).</summary>
    private void ReleaseAd()
    {
        if (heldAd is not null)
        {
            heldAd.enabled = true;
            heldAd = null;
        }
    }

    /// <summary>A second after the panel opens, the full star pops in (bloopOut), ending at scale 1.</summary>
    public IEnumerator StarWinAnimation()
    {
        yield return new WaitForSeconds(1f);
        var star = endOfGamePanel!.fullStar;
        star.gameObject.SetActive(true);
        _SM.PlaySound("win", 0.8f);
        var rt = star.rectTransform;
        for (var t = 0f; t < 1f; t += 3f * Time.deltaTime)
        {
            var s = Easing.bloopOut(t);
            rt.localScale = new Vector3(s, s, 1);
            yield return null;
        }
        rt.localScale = Vector3.One;
    }

    /// <summary>End-of-hand panel: on to the next hand; the seat after the one that ended this hand starts it.</summary>
    public void ContinueBtn()
    {
        if (leaving)
        {
            return;
        }
        leaving = true;
        ReleaseAd();
        _SM.PlaySound("click", 0.8f);
        StaticData.handCount += 1;
        StaticData.playerTurn = playerTurn;
        StartCoroutine(LeaveTable(SceneNames.DominoesTable, 1f / 3f, 2f / 3f));
    }

    /// <summary>A new game of the same rule set: its saved record goes, the scores start again.</summary>
    public void RestartGame()
    {
        ReleaseAd();
        PlayerPrefs.DeleteKey(SavedGame.KeyFor(StaticData.gameType));
        StaticData.RefreshDataForNewGame();
        SceneManager.LoadScene(SceneNames.DominoesTable);
    }

    /// <summary>Back to the dominoes menu; the game is saved first.</summary>
    public void GoToMenuBtn()
    {
        if (leaving)
        {
            return;
        }
        leaving = true;
        ReleaseAd();
        _SM.PlaySound("click", 0.8f);
        SaveGame();
        StartCoroutine(LeaveTable(SceneNames.DominoesMenu, 1f / 3f, 0.2f));
    }

    /// <summary>Fades the loading screen in, waits, then loads the scene.</summary>
    private IEnumerator LeaveTable(string scene, float fadeSeconds, float thenWait)
    {
        loadingText.text = T(41);
        loadingScreen.gameObject.SetActive(true);
        loadingScreen.alpha = 0f;
        for (var t = 0f; t < 1f; t += Time.deltaTime / fadeSeconds)
        {
            loadingScreen.alpha = t;
            yield return null;
        }
        loadingScreen.alpha = 1f;
        yield return new WaitForSeconds(thenWait);
        SceneManager.LoadScene(scene);
    }

    private void LogAutoplayHand(int winner, bool yourSideWon, int points)
    {
        if (autoplay is not null)
        {
            Debug.Log(TableAutoplay.HandLine(StaticData.gameType, StaticData.handCount, winner, yourSideWon, points, StaticData.yourPoints, StaticData.opponentPoints));
        }
    }

    private void LogAutoplayGame()
    {
        if (autoplay is not null)
        {
            Debug.Log(autoplay.GameFinished(StaticData.gameType, StaticData.handCount, StaticData.yourPoints, StaticData.opponentPoints, pointsTarget, computerDifficulty));
        }
    }
}
