/*
 * Checks the stored JSON record of bought backgrounds and dominoes. Append returns the record text
 * with one more item, falling back on the lists of unlocked items where the stored text cannot be
 * used; TryRead merges a record into those lists and reports whether it could be read.
 */
using Tilebrawl.Game.Dominoes.Menu;

namespace Tilebrawl.Game.Tests.Menu;

public class PurchasesTests
{
    [Theory]
    // The record's own form: digit strings in the order bought, the array made when absent.
    [InlineData(null, true, 1, """{"backgrounds":["1"]}""")]
    [InlineData("""{"backgrounds":["2"],"dominoes":["1","3"]}""", false, 4, """{"backgrounds":["2"],"dominoes":["1","3","4"]}""")]
    [InlineData("""{"backgrounds":["2"]}""", false, 5, """{"backgrounds":["2"],"dominoes":["5"]}""")]
    [InlineData("""{"dominoes":["1"],"note":{"a":1}}""", true, 3, """{"dominoes":["1"],"note":{"a":1},"backgrounds":["3"]}""")]
    public void An_unlock_appends_the_item_to_its_kind(string? stored, bool isBackground, int item, string expected)
    {
        Assert.Equal(expected, Purchases.Append(stored, isBackground, item, [0], [0]));
    }

    /// <summary>
    /// Neither text is a JSON object, so both kinds are rebuilt from the unlocked lists. Item 0 is
    /// left out: [0, 2, 1] gives "2","1", and the new item 4 follows.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("[\"2\"]")]
    public void A_damaged_record_is_rebuilt_from_what_is_unlocked_so_no_purchase_is_lost(string stored)
    {
        var text = Purchases.Append(stored, true, 4, [0, 2, 1], [0, 3]);
        Assert.Equal("""{"backgrounds":["2","1","4"],"dominoes":["3"]}""", text);
    }

    [Fact]
    public void A_kind_that_is_not_an_array_is_replaced_by_the_unlocked_items_of_that_kind()
    {
        var text = Purchases.Append("""{"backgrounds":"2","dominoes":["1"]}""", true, 3, [0, 2], [0, 1]);
        Assert.Equal("""{"backgrounds":["2","3"],"dominoes":["1"]}""", text);
    }

    [Fact]
    public void Reading_adds_each_item_once_after_what_is_already_unlocked()
    {
        List<int> bg = [0, 2];
        List<int> dom = [0];
        Assert.True(Purchases.TryRead("""{"backgrounds":["2","4","4"],"dominoes":[]}""", bg, dom));
        Assert.Equal(new[] { 0, 2, 4 }, bg);
        Assert.Equal(new[] { 0 }, dom);
        // An empty object is a valid record that adds nothing. Empty text and 5000 nested brackets
        // must give false, not an exception, and leave the lists as they were.
        Assert.True(Purchases.TryRead("{}", bg, dom));
        Assert.False(Purchases.TryRead("", bg, dom));
        Assert.False(Purchases.TryRead(new string('[', 5000), bg, dom));
        Assert.Equal(new[] { 0, 2, 4 }, bg);
    }
}
