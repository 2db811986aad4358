/*
 * Builds and fills one row of the leaderboard list. Create makes the background and its two labels
 * once and leaves the row inactive; OnSetup then writes rank, name and level into it. A row can be
 * set up again for another player, because OnSetup overwrites the texts, colours and scale.
 */
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>One row of the leaderboard: "#rank. name" and "Level: n", the first five ranks in their own colours.</summary>
public sealed class LeaderboardItemController : MonoBehaviour
{
    public const float Height = 56f;

    /// <summary>Colours of ranks 1 to 5: red, yellow, blue, green, magenta.</summary>
    public static readonly Color[] RankColors =
    [
        new(1f, 0f, 0f, 1f),
        new(1f, 0.92156863f, 0.015686275f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(1f, 0f, 1f, 1f),
    ];

    /// <summary>The colour rows below rank 5 keep.</summary>
    public static readonly Color PlainColor = Color.white;

    public Text usernameText = null!;
    public Text levelText = null!;

    public int Rank { get; private set; }

    /// <summary>
    /// Null, with Rank at 0, until the first OnSetup.
    /// </summary>
    public LeaderboardParams? Row { get; private set; }

    public void OnSetup(int rank, LeaderboardParams row)
    {
        Rank = rank;
        Row = row;
        transform.localScale = Vector3.One;
        usernameText.text = "#" + rank + ". " + row.Username;
        levelText.text = TankTexts.Of(engine).Count(TankText.Level, row.Level);
        // The range test keeps the index inside RankColors: rank 1 reads entry 0, rank 5 reads
        // entry 4, and rank 0 or 6 gets PlainColor.
        var c = rank is >= 1 and <= 5 ? RankColors[rank - 1] : PlainColor;
        usernameText.color = c;
        levelText.color = c;
    }

    /// <summary>A row, inactive, under <paramref name="parent"/> (the recipe of the screen's row template).</summary>
    public static LeaderboardItemController Create(Transform parent)
    {
        var bg = UiKit.Image(parent, nameof(LeaderboardItemController), Vector2.Zero, new Vector2(0, Height), new Color(0, 0, 0, 0.3f), "Art/Pill", sliced: true);
        // LeaderboardViewController.FreeRow takes an inactive row as free, so a new row starts
        // that way and its user activates it.
        bg.gameObject.SetActive(false);
        var row = bg.gameObject.AddComponent<LeaderboardItemController>();
        row.usernameText = UiKit.Label(bg.transform, nameof(usernameText), "", 26, PlainColor, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The 190 matches the level label below, 170 wide and 20 in from the right edge; change
        // these together or a long name runs into the level.
        row.usernameText.rectTransform.Stretch(24, 0, 190, 0);
        row.usernameText.wrap = false;
        row.usernameText.minFontSize = 14;
        row.levelText = UiKit.Label(bg.transform, nameof(levelText), "", 24, PlainColor, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleRight, FontStyle.Bold);
        row.levelText.rectTransform.anchorMin = new Vector2(1, 0);
        row.levelText.rectTransform.anchorMax = new Vector2(1, 1);
        row.levelText.rectTransform.pivot = new Vector2(1, 0.5f);
        row.levelText.rectTransform.sizeDelta = new Vector2(170, 0);
        row.levelText.rectTransform.anchoredPosition = new Vector2(-20, 0);
        row.levelText.wrap = false;
        row.levelText.minFontSize = 12;
        return row;
    }
}
