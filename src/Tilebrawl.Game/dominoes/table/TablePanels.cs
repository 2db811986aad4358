using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>The two-column score sheet of the end panels: a title per side, the hand's points and the game totals.</summary>
public class ScoreSheet
{
    /// <summary>The card that slides in; the panel object itself is the dimmed backdrop.</summary>
    public RectTransform card = null!;
    public Text title = null!;
    public Text yourTitle = null!;
    public Text opponentTitle = null!;

    /// <summary>The "ROUND" labels over the hand points, your side first.</summary>
    public Text[] handLabels = new Text[2];
    public Text[] handPoints = new Text[2];

    /// <summary>The "Total" labels over the game scores, your side first.</summary>
    public Text[] totalLabels = new Text[2];
    public Text[] totals = new Text[2];

    public void ShowTotals(int you, int opponent)
    {
        totals[0].text = GameManager.Digits(you);
        totals[1].text = GameManager.Digits(opponent);
    }

    public void Fill(string titleText, string you, string opponent, string round, string total, int[] hand, int yourPoints, int opponentPoints)
    {
        title.text = titleText;
        yourTitle.text = you;
        opponentTitle.text = opponent;
        for (var i = 0; i < 2; i++)
        {
            handLabels[i].text = round;
            totalLabels[i].text = total;
            handPoints[i].text = "+" + GameManager.Digits(hand[i]);
        }
        ShowTotals(yourPoints, opponentPoints);
    }
}

/// <summary>The end-of-hand panel: the score sheet, the rule line and Continue.</summary>
public sealed class EndOfHandPanel : ScoreSheet
{
    public Text ruleLine = null!;
    public Text continueText = null!;
}

/// <summary>The end-of-game panel: the star, the score sheet, Main Menu and Start a new game.</summary>
public sealed class EndOfGamePanel : ScoreSheet
{
    public Image emptyStar = null!;
    public Image fullStar = null!;
    public Text menuText = null!;
    public Text newGameText = null!;

    /// <summary>The current and best winning streaks at this rule set and level.</summary>
    public Text statsLine = null!;
}

/// <summary>Builds the contents of the table's end panels in the look of a domino: an ivory card split by a dark line.</summary>
public static class TablePanels
{
    private static readonly Color Ivory = new(0.98f, 0.96f, 0.9f, 1f);
    private static readonly Color Edge = new(0.62f, 0.58f, 0.5f, 1f);
    private static readonly Color Muted = new(0.4f, 0.38f, 0.34f, 1f);
    private static readonly Color OpponentBlue = new(0.2f, 0.42f, 0.75f, 1f);
    private static readonly Color YourGold = new(0.8f, 0.5f, 0.05f, 1f);

    public static EndOfHandPanel BuildEndOfHand(GameObject container, Action onContinue)
    {
        var panel = new EndOfHandPanel();
        // Seat 1's revealed tiles stay in view above the card, under a lighter dimming.
        container.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.35f);
        var place = UiKit.Node(container.transform, "Place", new Vector2(0, -70), new Vector2(520, 560));
        panel.card = Card(place.transform, new Vector2(520, 560));
        Transform t = panel.card;
        panel.title = UiKit.Label(t, "Title", "", 40, UiKit.Ink, new Vector2(0, 225), new Vector2(480, 56), style: FontStyle.Bold);
        DividerWithPip(t, 185);
        Sheet(panel, t, 135);
        // The scoring rule and the target, on the card itself (the hint line is behind the panel).
        panel.ruleLine = UiKit.Label(t, "RuleLine", "", 19, Muted, new Vector2(0, -131), new Vector2(470, 74));
        panel.ruleLine.minFontSize = 12;
        var button = UiKit.Button(t, "ContinueBtn", "", new Vector2(0, -212), new Vector2(320, 84), UiKit.Positive, onContinue, 30);
        panel.continueText = ButtonText(button);
        return panel;
    }

    public static EndOfGamePanel BuildEndOfGame(GameObject container, Action onMenu, Action onNewGame)
    {
        var panel = new EndOfGamePanel();
        panel.card = Card(container.transform, new Vector2(520, 700));
        Transform t = panel.card;
        var halo = UiKit.Image(t, "StarGlow", new Vector2(0, 262), new Vector2(260, 260), new Color(1f, 0.8f, 0.3f, 0.45f), "Art/Glow");
        halo.raycastTarget = false;
        panel.emptyStar = UiKit.Image(t, "EmptyStar", new Vector2(0, 262), new Vector2(170, 170), new Color(0.3f, 0.28f, 0.24f, 0.25f), "Art/Star");
        panel.emptyStar.raycastTarget = false;
        panel.fullStar = UiKit.Image(t, "FullStar", new Vector2(0, 262), new Vector2(170, 170), Color.white, "Art/Star");
        panel.fullStar.raycastTarget = false;
        panel.title = UiKit.Label(t, "Title", "", 38, UiKit.Ink, new Vector2(0, 150), new Vector2(480, 56), style: FontStyle.Bold);
        DividerWithPip(t, 112);
        Sheet(panel, t, 60);
        panel.statsLine = UiKit.Label(t, "StatsLine", "", 24, Muted, new Vector2(0, -196), new Vector2(470, 40), style: FontStyle.Bold);
        var menu = UiKit.Button(t, "GoToMenuBtn", "", new Vector2(-124, -270), new Vector2(232, 84), UiKit.Primary, onMenu, 24);
        panel.menuText = ButtonText(menu);
        var again = UiKit.Button(t, "RestartGame", "", new Vector2(124, -270), new Vector2(232, 84), UiKit.Positive, onNewGame, 24);
        panel.newGameText = ButtonText(again);
        return panel;
    }

    private static RectTransform Card(Transform container, Vector2 size)
    {
        var shadow = UiKit.Image(container, "CardShadow", new Vector2(0, -6), size + new Vector2(16, 16), new Color(0, 0, 0, 0.35f), "Art/RoundRect", sliced: true);
        shadow.raycastTarget = false;
        var edge = UiKit.Image(shadow.transform, "Card", new Vector2(0, 6), size, Edge, "Art/RoundRect", sliced: true);
        var face = UiKit.Image(edge.transform, "Face", new Vector2(0, 3), size - new Vector2(8, 8), Ivory, "Art/RoundRect", sliced: true);
        face.raycastTarget = false;
        // The shadow carries the card: it is the object that slides.
        return shadow.rectTransform;
    }

    /// <summary>A domino's dividing line across the card with a pip at its centre.</summary>
    private static void DividerWithPip(Transform card, float y)
    {
        var line = UiKit.Image(card, "Divider", new Vector2(0, y), new Vector2(440, 4), Muted, "Art/Pill", sliced: true);
        line.raycastTarget = false;
        var pip = UiKit.Image(card, "Pip", new Vector2(0, y), new Vector2(22, 22), UiKit.Ink, "Art/Circle");
        pip.raycastTarget = false;
    }

    /// <summary>Two columns, your side on the left: title, "ROUND" and the hand points, "Total" and the score.</summary>
    private static void Sheet(ScoreSheet sheet, Transform card, float top)
    {
        var column = UiKit.Image(card, "ColumnLine", new Vector2(0, top - 110), new Vector2(4, 230), new Color(Muted.r, Muted.g, Muted.b, 0.5f), "Art/Pill", sliced: true);
        column.raycastTarget = false;
        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -125f : 125f;
            var colour = side == 0 ? YourGold : OpponentBlue;
            var prefix = side == 0 ? "Your" : "Opponent";
            var heading = UiKit.Label(card, prefix + "Title", "", 26, colour, new Vector2(x, top), new Vector2(230, 40), style: FontStyle.Bold);
            if (side == 0)
            {
                sheet.yourTitle = heading;
            }
            else
            {
                sheet.opponentTitle = heading;
            }
            sheet.handLabels[side] = UiKit.Label(card, prefix + "HandLabel", "", 18, Muted, new Vector2(x, top - 45), new Vector2(220, 28));
            sheet.handPoints[side] = UiKit.Label(card, prefix + "HandPoints", "", 40, UiKit.Ink, new Vector2(x, top - 82), new Vector2(220, 50), style: FontStyle.Bold);
            sheet.totalLabels[side] = UiKit.Label(card, prefix + "TotalLabel", "", 18, Muted, new Vector2(x, top - 132), new Vector2(220, 28));
            sheet.totals[side] = UiKit.Label(card, prefix + "Total", "", 58, colour, new Vector2(x, top - 180), new Vector2(220, 70), style: FontStyle.Bold);
        }
    }

    private static Text ButtonText(Button button)
    {
        var size = button.rectTransform.sizeDelta;
        var text = UiKit.Label(button.transform, "Text", "", 28, Color.white, Vector2.Zero, size - new Vector2(20, 0), style: FontStyle.Bold);
        text.minFontSize = 14;
        text.outline = new Color(0, 0, 0, 0.25f);
        return text;
    }
}
