using System.Collections;
using System.Numerics;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// All Fives points on a move with their display, and the counting animation of the scores.
public sealed partial class GameManager
{
    /// <summary>The score counting animation is running.</summary>
    public bool incrementingScore;

    /// <summary>An All Fives score is being shown; the mover's turn is over but the next turn has not begun.</summary>
    public bool displayingAllFivePoints;

    /// <summary>Points won at the end of this hand by your side [0] and by the opponent side [1].</summary>
    public int[] playersHandPoints => core.playersHandPoints;

    /// <summary>Where the plus-points label waits in the top bar.</summary>
    private static readonly Vector2 PlusPointsHome = new(0, -220);

    /// <summary>
    /// All Fives open ends. Scoring (<paramref name="estimation"/> false): shows "+total" on the top bar's label and,
    /// when the total is a multiple of five, adds it to the mover's side (capped at the target); returns the points
    /// scored. Estimation: the total that would remain with the held tile joined to <paramref name="connected_id"/>.
    /// </summary>
    public int CalculateAllFivesPoints(bool estimation, int connected_id)
    {
        if (estimation)
        {
            return core.CalculateAllFivesPoints(true, connected_id, touchedDM?.domino_id ?? -1);
        }
        var points = core.ScoreAllFivesMove(ref StaticData.yourPoints, ref StaticData.opponentPoints, out _);
        plusPointsLabel.text = "+" + Digits(core.lastOpenEndsTotal);
        return points;
    }

    /// <summary>
    /// After a scoring move: the hint, a halo on the tiles whose ends scored, the "+points" label flying to the
    /// scoring side's counter, the count; then the next turn, or the end of the game when a side reached the target.
    /// </summary>
    public IEnumerator DisplayAllFivePoints()
    {
        displayingAllFivePoints = true;
        yield return new WaitForSeconds(0.5f);
        _SM.PlaySound("match", 0.8f);
        var text = plusPointsLabel.text.StartsWith('+') ? plusPointsLabel.text[1..] : plusPointsLabel.text;
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var points);
        var ourSide = core.IsYourSide(playerTurn);
        txtHelp.DisplayMsg(Language.Text(ourSide ? 55 : 56, "10", points));

        var halos = new List<(Transform halo, Vector3 scale, SpriteRenderer sprite)>(core.allFivesEndsToAnimate.Count);
        foreach (var id in core.allFivesEndsToAnimate)
        {
            var body = core.dominoes[id].trans!.transform.GetChild(0);
            var go = new GameObject("ScoreHalo", parent: board);
            go.transform.position = body.position;
            go.transform.rotation = body.rotation;
            go.transform.localScale = body.lossyScale;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.LoadSprite("Dominoes/TileGlow");
            sr.size = body.GetComponent<SpriteRenderer>()?.size ?? new Vector2(4.1f, 2.1f);
            sr.color = DominoArt.scoreGlowColor;
            // Behind every tile.
            sr.sortingOrder = -1;
            halos.Add((go.transform, go.transform.localScale, sr));
        }
        var label = plusPointsLabel.rectTransform;
        label.anchoredPosition = PlusPointsHome;
        label.localScale = Vector3.One;
        plusPointsLabel.gameObject.SetActive(true);
        for (var t = 0f; t < 1f; t += 1.2f * Time.deltaTime)
        {
            foreach (var (halo, scale, sprite) in halos)
            {
                halo.localScale = scale * (1f + Easing.smoothOut(5f * t));
                sprite.color = sprite.color with { a = 1f - t };
            }
            plusPointsLabel.color = plusPointsLabel.color with { a = t };
            yield return null;
        }
        foreach (var (halo, _, _) in halos)
        {
            GameObject.Destroy(halo.gameObject);
        }
        plusPointsLabel.color = plusPointsLabel.color with { a = 1f };
        yield return new WaitForSeconds(0.3f);

        var counter = (ourSide ? yourPointsText : opponentPointsText).rectTransform;
        label.SetParent(counter, true);
        var start = label.anchoredPosition;
        for (var t = 0f; t < 1f; t += 4f * Time.deltaTime)
        {
            var a = Easing.smoothInSmoothOut(t);
            label.anchoredPosition = (1f - a) * start;
            var s = 1f - 0.8f * a;
            label.localScale = new Vector3(s, s, 1);
            yield return null;
        }

        StartCoroutine(IncrementScore());
        plusPointsLabel.gameObject.SetActive(false);
        label.SetParent(yourPointsText.rectTransform.parent, false);
        label.anchoredPosition = PlusPointsHome;
        label.localScale = Vector3.One;
        displayingAllFivePoints = false;
        if (StaticData.yourPoints < pointsTarget && StaticData.opponentPoints < pointsTarget)
        {
            NextTurn(true);
            yield break;
        }
        handEnded = true;
        gameEnded = true;
        LogAutoplayHand(playerTurn, ourSide, points);
        EndOfGame();
    }

    /// <summary>
    /// Counts the top bar's scores (and the panels' totals) up to the real ones, a step every 0.1 s: 2 while either
    /// is more than 20 behind, else 1.
    /// </summary>
    public IEnumerator IncrementScore()
    {
        // One count at a time; a second one continues from where the first stopped.
        while (incrementingScore)
        {
            yield return null;
        }
        incrementingScore = true;
        var shownYou = ShownValue(yourPointsText);
        var shownOpponent = ShownValue(opponentPointsText);
        var you = StaticData.yourPoints;
        var opponent = StaticData.opponentPoints;
        while (shownYou != you || shownOpponent != opponent)
        {
            yield return new WaitForSeconds(0.1f);
            Scoring.StepScoreCount(ref shownYou, you, ref shownOpponent, opponent);
            ShowScores(shownYou, shownOpponent);
        }
        ShowScores(StaticData.yourPoints, StaticData.opponentPoints);
        incrementingScore = false;
    }

    private static int ShownValue(Text counter) =>
        int.TryParse(counter.text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    private void ShowScores(int you, int opponent)
    {
        yourPointsText.text = Digits(you);
        opponentPointsText.text = Digits(opponent);
        endOfHandPanel?.ShowTotals(you, opponent);
        endOfGamePanel?.ShowTotals(you, opponent);
    }
}
