/*
 * Drives the design shop through menu and table runs and checks that a choice reaches StaticData,
 * the stored PlayerPrefs and the sprites, colours and price tags on screen. MenuRun takes a setup
 * callback that fills PlayerPrefs before the menu reads them. ChangeBackground and ChangeDominoes
 * select an owned item at once; for another item they open the unlock dialog and note which one is
 * wanted, and UnlockItem then buys it if the stars suffice. The last two tests make the same
 * choices from the table, where a game in progress must change its look.
 */
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Menu;

public class DesignShopTests
{
    /// <summary>
    /// Item 0 is owned from the start and has no price tag, so the tag of item n is child n - 1.
    /// </summary>
    private static bool TagShown(RectTransform container, int item) => container.GetChild(item - 1).gameObject.activeSelf;

    /// <summary>
    /// Passing true also searches inactive objects, so the text of a hidden tag can be read.
    /// </summary>
    private static string TagText(RectTransform container, int item) => container.GetChild(item - 1).gameObject.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void A_fresh_install_owns_item_zero_of_each_kind_and_shows_all_ten_price_tags()
    {
        // With no setup callback nothing is stored, which stands for a first start.
        var run = new MenuRun();
        Assert.Equal(new[] { 0 }, StaticData.bgAvailables);
        Assert.Equal(new[] { 0 }, StaticData.dominoesAvailables);
        var shop = run.Menu.design;
        for (var i = 1; i <= 5; i++)
        {
            Assert.True(TagShown(shop.bgPricesContainer, i));
            Assert.True(TagShown(shop.dominoesPricesContainer, i));
            Assert.Equal(StaticData.bgPrices[i - 1].ToString(), TagText(shop.bgPricesContainer, i));
            Assert.Equal(StaticData.dominoesPrices[i - 1].ToString(), TagText(shop.dominoesPricesContainer, i));
        }
        run.Press("ShowDesignContainer");
        Assert.Equal(MenuRun.L(49), shop.designYouCollectedTxt.text);
        Assert.Equal(MenuRun.L(51), shop.designBgTxt.text);
        Assert.Equal(MenuRun.L(52), shop.designDominoesTxt.text);
        Assert.Equal("0", shop.designStarCountTxt.text);
        // The selected items have white borders; the rest take the theme colour.
        Assert.Equal(Color.white, shop.bgBorderImgs[0].color);
        // Background 0 is selected, so its colour is the theme colour on the borders of unselected
        // items.
        Assert.Equal(MenuArt.bgColors[0], shop.bgBorderImgs[3].color);
        Assert.Equal(Color.white, shop.dominoBorderImgs[0].color);
    }

    [Fact]
    public void With_100_stars_background_2_is_out_of_reach_and_background_1_is_bought_for_60()
    {
        // 100 stars lie between the two prices: enough for background 1 at 60, too few for
        // background 2.
        var run = new MenuRun(() => PlayerPrefs.SetInt("stars", 100));
        var shop = run.Menu.design;
        run.Press("ShowDesignContainer");
        run.Settle();

        run.Press("ChangeBackground2");
        // The predicate leaves out the button's click, so exactly one other effect must be
        // playing.
        Assert.Equal("cash", Assert.Single(run.PlayingEffects(), e => e != "click"));
        Assert.True(shop.unlockContainer.activeSelf);
        Assert.Equal(MenuRun.L(53), shop.unlockContainer.GetComponentsInChildren<Text>(true)[0].text);
        Assert.True(shop.notEnoughElement.activeSelf);
        Assert.Equal("Not enough stars", shop.notEnoughElement.GetComponentInChildren<Text>()!.text);
        Assert.False(shop.unlockButton.activeSelf);
        // Asking for a locked item must not select it; the selection changes only after the
        // purchase.
        Assert.Equal(0, StaticData.bgIdx);
        run.Press("HideUnlockContainer");
        Assert.False(shop.unlockContainer.activeSelf);
        // The wait lets earlier effects end, because the next check expects "locked" to be the
        // only one playing.
        run.Seconds(1f);

        run.Press("ChangeBackground1");
        Assert.Equal(new[] { "locked" }, run.PlayingEffects());
        Assert.False(shop.notEnoughElement.activeSelf);
        Assert.True(shop.unlockButton.activeSelf);
        Assert.Equal("60", shop.unlockButton.GetComponentInChildren<Text>()!.text);
        // These two fields are the dialog's memory: UnlockItem takes no argument and buys the item
        // they name.
        Assert.True(shop.itemToUnlockIsBG);
        Assert.Equal(1, shop.idxItemToUnlock);

        // One press pays, records, selects and closes: 100 - 60 = 40 must appear in StaticData, in
        // the stored value and on the label.
        run.Press("UnlockItem");
        Assert.Equal(40, StaticData.stars);
        Assert.Equal(40, PlayerPrefs.GetInt("stars"));
        Assert.Equal("40", shop.designStarCountTxt.text);
        Assert.Equal(1, StaticData.bgIdx);
        Assert.Equal(1, PlayerPrefs.GetInt("bgIdx"));
        Assert.Contains(1, StaticData.bgAvailables);
        Assert.False(TagShown(shop.bgPricesContainer, 1));
        Assert.True(TagShown(shop.bgPricesContainer, 2));
        // Only bought items are stored, as strings; item 0 is not listed, and a kind without
        // purchases has no key.
        Assert.Equal("""{"backgrounds":["1"]}""", PlayerPrefs.GetString("purchases"));
        Assert.False(shop.unlockContainer.activeSelf);
        // The dialog's close click and the selection's hint.
        Assert.Equal(new[] { "click", "hint" }, run.PlayingEffects().Where(e => e != "locked"));
        // The theme follows the new background at once.
        Assert.Same(Resources.LoadSprite(DominoArt.BackgroundPath(1)), run.Menu.bgImg.sprite);
        Assert.Equal(MenuArt.bgColors[1], run.Menu.settingsBody.GetComponent<Image>()!.color);
        Assert.Equal(Color.white, shop.bgBorderImgs[1].color);
        Assert.Equal(MenuArt.bgColors[1], shop.bgBorderImgs[0].color);
        // The selected button comes in front of its siblings.
        Assert.Equal(shop.bgBtns[1].transform.parent!.childCount - 1, shop.bgBtns[1].transform.GetSiblingIndex());
    }

    [Fact]
    public void An_unlock_without_the_stars_or_of_an_owned_item_gives_and_takes_nothing()
    {
        var run = new MenuRun(() => PlayerPrefs.SetInt("stars", 100));
        // This leaves background 2 as the wanted item although 100 stars cannot pay for it.
        run.Menu.ChangeBackground(2);
        // The unlock button is hidden here; pressed anyway, it must not hand the item out for 100 stars.
        run.Menu.UnlockItem();
        Assert.Equal(100, StaticData.stars);
        Assert.DoesNotContain(2, StaticData.bgAvailables);
        // A refused purchase must not even create the stored value.
        Assert.False(PlayerPrefs.HasKey("purchases"));
        run.Menu.HideUnlockContainer();
        run.Menu.ChangeBackground(1);
        run.Menu.UnlockItem();
        // The purchase is over, so the wanted item is set again by hand to repeat the unlock for
        // something already owned. It must neither take stars nor add a second "1".
        run.Menu.design.idxItemToUnlock = 1;
        run.Menu.UnlockItem();
        Assert.Equal(40, StaticData.stars);
        Assert.Equal("""{"backgrounds":["1"]}""", PlayerPrefs.GetString("purchases"));
    }

    [Fact]
    public void Purchases_are_appended_in_the_order_bought_and_read_back_in_the_next_run()
    {
        string? stored = null;
        var run = new MenuRun(() =>
        {
            PlayerPrefs.SetInt("stars", 1000);
            PlayerPrefs.SetString("purchases", """{"backgrounds":["2"],"dominoes":["1","3"]}""");
        });
        // Item 0 is put in front of the stored items, which keep their stored order.
        Assert.Equal(new[] { 0, 2 }, StaticData.bgAvailables);
        Assert.Equal(new[] { 0, 1, 3 }, StaticData.dominoesAvailables);
        run.Menu.ChangeDominoes(2);
        run.Menu.UnlockItem();
        run.Menu.ChangeBackground(1);
        run.Menu.UnlockItem();
        stored = PlayerPrefs.GetString("purchases");
        // New purchases go to the end of their own list and are not sorted: background 1 follows
        // 2, and domino 2 follows 3.
        Assert.Equal("""{"backgrounds":["2","1"],"dominoes":["1","3","2"]}""", stored);
        // Domino design 2 costs 300 and background 1 costs 60, which leaves 640.
        Assert.Equal(1000 - 300 - 60, StaticData.stars);
        // Selecting an owned item costs nothing and asks nothing.
        run.Menu.ChangeDominoes(3);
        Assert.False(run.Menu.design.unlockContainer.activeSelf);
        Assert.Equal(3, PlayerPrefs.GetInt("dominoIdx"));

        // The second run starts from the exact string the first one wrote, so writer and reader
        // are tested against each other.
        var next = new MenuRun(() =>
        {
            PlayerPrefs.SetString("purchases", stored);
            PlayerPrefs.SetInt("stars", 640);
            PlayerPrefs.SetInt("bgIdx", 1);
            PlayerPrefs.SetInt("dominoIdx", 3);
        });
        Assert.Equal(new[] { 0, 2, 1 }, StaticData.bgAvailables);
        Assert.Equal(new[] { 0, 1, 3, 2 }, StaticData.dominoesAvailables);
        Assert.Equal((640, 1, 3), (StaticData.stars, StaticData.bgIdx, StaticData.dominoIdx));
        // Tags follow ownership after loading too: design 2 was bought and loses its tag, design 4
        // was not.
        Assert.False(TagShown(next.Menu.design.dominoesPricesContainer, 2));
        Assert.True(TagShown(next.Menu.design.dominoesPricesContainer, 4));
    }

    [Fact]
    public void The_stored_choices_are_read_once_per_run()
    {
        var run = new MenuRun(() => PlayerPrefs.SetInt("stars", 70));
        // Three different values show which source wins: 70 was stored at the start, 90 is in
        // memory and 5 is stored later. Coming back to the menu must keep 90; a second read would
        // give 5.
        StaticData.stars = 90;
        PlayerPrefs.SetInt("stars", 5);
        run.Press("HomeBtnClicked");
        // The scene change takes effect in a frame, so each one is followed by a step.
        run.Step();
        run.Host.LoadScene(SceneNames.DominoesMenu);
        run.Step();
        Assert.Equal(90, StaticData.stars);
        Assert.Equal(new[] { 0 }, StaticData.bgAvailables);
    }

    [Theory]
    [InlineData("[\"1\",\"2\"]")]
    [InlineData("\"backgrounds\"")]
    [InlineData("42")]
    [InlineData("{\"backgrounds\":[\"1\"]")]
    [InlineData("not json at all")]
    public void A_purchases_value_that_is_not_a_JSON_object_is_deleted_at_the_next_menu_start(string stored)
    {
        // The cases are an array, a string, a number, an object without its closing brace and
        // plain text. The cut-off object names item 1, yet nothing is rescued from it: both lists
        // fall back to item 0.
        var run = new MenuRun(() => PlayerPrefs.SetString("purchases", stored));
        Assert.False(PlayerPrefs.HasKey("purchases"));
        Assert.Equal(new[] { 0 }, StaticData.bgAvailables);
        Assert.Equal(new[] { 0 }, StaticData.dominoesAvailables);
        Assert.Contains(run.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("purchases"));
    }

    [Fact]
    public void Entries_that_are_not_item_numbers_one_to_five_are_ignored()
    {
        // Backgrounds keep "2" and the bare number 3. The rest drop out: 0, 6 and -1 are out of
        // range, 2.5 is not whole, the second "2" is a duplicate, null and ["4"] are no numbers,
        // and "99999999999" is too large for an int. Among the dominoes 5 must appear once,
        // however 5.0 and "05" are read.
        new MenuRun(() => PlayerPrefs.SetString("purchases",
            """{"backgrounds":["0","6","-1","2","x","",3,2.5,"2",null,["4"],"99999999999"],"dominoes":[1,"5",5.0,"05"],"other":true}"""));
        Assert.Equal(new[] { 0, 2, 3 }, StaticData.bgAvailables);
        Assert.Equal(new[] { 0, 1, 5 }, StaticData.dominoesAvailables);
        // A valid object stays, whatever else it holds.
        Assert.True(PlayerPrefs.HasKey("purchases"));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(6, 0)]
    [InlineData(5, 5)]
    public void A_stored_selection_outside_the_six_items_falls_back_to_the_first(int stored, int used)
    {
        // Valid selections run from 0 to 5, so 5 is the last one kept, while 6 and -3 become 0.
        var run = new MenuRun(() => PlayerPrefs.SetInt("bgIdx", stored));
        Assert.Equal(used, StaticData.bgIdx);
        Assert.Same(Resources.LoadSprite(DominoArt.BackgroundPath(used)), run.Menu.bgImg.sprite);
    }

    [Fact]
    public void A_skin_change_on_the_table_reskins_the_board_the_hands_and_the_boneyard_at_once()
    {
        var table = new TableRun(2, seed: 4);
        // Play on until tiles lie on the board and seat 0 holds a hand.
        Assert.True(table.PlayUntilSeatZeroWaitsWith(() => table.Core.layed_ids.Count >= 2));
        var gm = table.Gm;
        // 500 stars cover the 300 that domino design 2 costs, so the unlock below goes through.
        StaticData.stars = 500;
        gm.ShowSettings();
        // The steps give the settings and then the shop time to open before the next press.
        table.Step(30);
        gm.ShowDesignContainer();
        table.Step(30);
        table.Host.Press("ChangeDominoes2");
        table.Host.Press("UnlockItem");
        // No frame has run since the press.
        var body = Resources.LoadSprite(DominoArt.BodyPath(2));
        Assert.Equal(2, StaticData.dominoIdx);
        // gm.dominoes holds the table's own tiles, while dominosUIRects below holds separate
        // images for the tiles in the hands. Both sets must change.
        Assert.All(gm.dominoes, d =>
        {
            Assert.Same(body, d.dominoBody!.sprite);
            Assert.Same(Resources.LoadSprite(DominoArt.FacePath(2, d.values[0])), d.face0!.sprite);
            Assert.Same(Resources.LoadSprite(DominoArt.FacePath(2, d.values[1])), d.face1!.sprite);
        });
        Assert.NotEmpty(gm.dominosUIRects);
        foreach (var rt in gm.dominosUIRects.Values)
        {
            var ui = rt.GetComponent<DominoManagerUI>()!;
            Assert.Same(body, ui.dominoImg.sprite);
            // A hand tile may have no face images; then only its body can be compared.
            if (ui.face0 is not null)
            {
                // face0 shows the lower half of the tile's id and face1 the higher half.
                Assert.Same(Resources.LoadSprite(DominoArt.FacePath(2, DominoIds.Low(ui.domino_id))), ui.face0.sprite);
                Assert.Same(Resources.LoadSprite(DominoArt.FacePath(2, DominoIds.High(ui.domino_id))), ui.face1!.sprite);
            }
        }
        Assert.Equal(Color.white, gm.design.dominoBorderImgs[2].color);
    }

    [Fact]
    public void A_background_chosen_on_the_table_themes_it_at_once_and_holds_in_the_menu()
    {
        var table = new TableRun(0);
        var gm = table.Gm;
        // Background 4 is marked as owned directly, so ChangeBackground selects it without the
        // unlock dialog.
        StaticData.bgAvailables = [0, 4];
        gm.ChangeBackground(4);
        Assert.Same(Resources.LoadSprite(DominoArt.BackgroundPath(4)), gm.boardBackground.sprite);
        Assert.Equal(MenuArt.bgColors[4], gm.settingsBody.GetComponent<Image>()!.color);
        Assert.Equal(MenuArt.bgColors[4], gm.design.unlockCard.color);
        // The boneyard panel takes the theme colour with its own alpha of 0.96, so it is compared
        // apart from the opaque parts.
        Assert.Equal(MenuArt.bgColors[4].WithAlpha(0.96f), gm.boneYardContainer.GetComponent<Image>()!.color);
        Assert.Equal(4, PlayerPrefs.GetInt("bgIdx"));
        StaticData.gameHasStarted = true;
        table.Host.LoadScene(SceneNames.DominoesMenu);
        table.Host.Step();
        // The menu is a new scene with its own image, so this shows that the choice outlives the
        // table.
        Assert.Same(Resources.LoadSprite(DominoArt.BackgroundPath(4)), MenuManager.instance!.bgImg.sprite);
    }
}
