/*
 * Opens the dominoes table and checks what stands on it shortly after the deal: hands, boneyard
 * rows, hint line, loading screen and the layout of the hand rows. OpenTable puts the rule set and
 * player count into StaticData, loads the scene and steps one frame, after which the tests compare
 * the core's id lists with the pictures under each hand. No touch input is played here.
 */
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Table;

public class TableSetupSceneTests
{
    /// <summary>
    /// The two StaticData values must be set before the scene loads, as the table takes its rules
    /// and seats from them. The single step lets the start of play run, so the tiles are dealt on
    /// return. GameManager.instance is static, so a test that opens two tables keeps each returned
    /// reference.
    /// </summary>
    private static (GameHost host, GameManager gm) OpenTable(int rules, int players, int seed = 3)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        StaticData.gameType = rules;
        StaticData.playerCount = players;
        host.LoadScene(SceneNames.DominoesTable);
        host.Step(1);
        return (host, GameManager.instance!);
    }

    /// <summary>
    /// Each case accounts for all 28 tiles: two hands of 7 leave 14, four hands of 5 leave 8.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 7, 14)]
    [InlineData(1, 2, 7, 14)]
    [InlineData(2, 2, 7, 14)]
    [InlineData(0, 4, 5, 8)]
    [InlineData(2, 4, 5, 8)]
    public void The_deal_shows_every_seat_its_tiles_and_the_rest_in_two_boneyard_rows(int rules, int players, int perSeat, int boneyard)
    {
        var (_, gm) = OpenTable(rules, players);
        for (var seat = 0; seat < players; seat++)
        {
            var hand = gm.players[seat].idsInHand;
            Assert.Equal(perSeat, hand.Count);
            var pictures = gm.HandOf(seat).Children.Select(c => c.GetComponent<DominoManagerUI>()!).ToList();
            Assert.Equal(hand, pictures.Select(p => p.domino_id));
            foreach (var p in pictures)
            {
                // Only seat 0 sees its faces, and they show the tile's own pips in the current skin.
                Assert.Equal(seat == 0, p.face0 is not null);
                if (seat == 0)
                {
                    Assert.Equal(gm.GetFaceSprite(DominoIds.Low(p.domino_id)), p.face0!.sprite);
                    Assert.Equal(gm.GetFaceSprite(DominoIds.High(p.domino_id)), p.face1!.sprite);
                }
            }
        }
        Assert.Equal(boneyard, gm.boneyardDominoes.Count);
        // Tiles belong to one row when their Y is exactly equal; 14 tiles must give 7 and 7, 8
        // tiles 4 and 4.
        var rows = gm.boneYardTiles.Children.GroupBy(c => ((RectTransform)c).anchoredPosition.Y).Select(g => g.Count()).ToList();
        Assert.Equal(new[] { boneyard / 2, boneyard / 2 }, rows);
        Assert.Null(gm.core.CheckInvariant());
        // Board tiles wait hidden until laid.
        Assert.All(gm.dominoes, d => Assert.False(d.trans!.activeSelf));
    }

    [Fact]
    public void Two_players_hide_the_side_hands_and_four_show_them()
    {
        var (_, two) = OpenTable(0, 2);
        Assert.False(two.leftOpponentHand.gameObject.activeSelf);
        var (_, four) = OpenTable(0, 4);
        Assert.True(four.leftOpponentHand.gameObject.activeSelf && four.rightOpponentHand.gameObject.activeSelf);
    }

    [Fact]
    public void The_first_mover_is_explained_on_the_hint_line_and_the_loading_screen_fades()
    {
        var (host, gm) = OpenTable(2, 2);
        var decision = gm.players.SelectMany(p => p.idsInHand).Any(DominoIds.IsDouble) ? 0 : 8;
        host.Step(20);
        Assert.Equal(Language.Text(decision), gm.txtHelp.mainText.text);
        Assert.True(gm.txtHelp.mainText.gameObject.activeInHierarchy);
        // Alpha falls 3 per second: gone after a third of a second.
        Assert.False(gm.loadingScreen.gameObject.activeSelf);
        Assert.Equal(Language.Text(12), gm.roundTitle.text);
    }

    [Fact]
    public void Hand_rows_are_spread_and_centred_and_wide_rows_of_seat_zero_shrink()
    {
        var (_, gm) = OpenTable(0, 2);
        var w = gm.widthDominoMainPlayerUI;
        var xs = gm.mainPlayerHand.Children.Select(c => ((RectTransform)c).anchoredPosition.X).ToList();
        // Positions spread evenly about zero cancel out, so a sum of 0 means the row is centred.
        Assert.Equal(0f, xs.Sum(), 3);
        Assert.Equal(w + 5f, xs[1] - xs[0], 3);
        // Give seat 0 the whole boneyard: 21 tiles are wider than 595 units and the row scales to fit.
        foreach (var id in gm.boneyardDominoes.ToList())
        {
            gm.InstantiateDominoesInHand(id, 0);
        }
        gm.DisplayPlayerHands();
        // Seat 0's 7 tiles plus the 14 drawn make 21, with 20 gaps of 5 units between them. If
        // that came to 1190 units, the scale would be 595 / 1190 = 0.5.
        var b = 21 * w + 20 * 5;
        Assert.Equal(595f / b, gm.mainPlayerHand.localScale.X, 4);
        Assert.Equal(1f, gm.topOpponentHand.localScale.X);
    }
}
