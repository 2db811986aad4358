/*
 * Buys unlocks and upgrades on the character models of an open scene, then compares the coins, the
 * stored level and the model's look. Coins and levels go into a fresh CharacterKit before Open, so
 * the scene starts with them, and the model is then fetched by name from the manager. Prices and
 * the top level come from the kit's own fixture.
 */
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Characters;

/// <summary>What an unlock and an upgrade cost, called on the models directly (past the screen's buttons).</summary>
public class CharacterPurchaseTests
{
    /// <summary>
    /// Exactly 100 is enough and 99 is one short. A total set to -20 reads back as 0.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(250, true, 150)]
    [InlineData(99, false, 99)]
    [InlineData(0, false, 0)]
    [InlineData(-20, false, 0)]
    public void An_unlock_spends_exactly_its_price_and_never_goes_below_zero(int coins, bool bought, int left)
    {
        using var kit = CharacterKit.Create();
        kit.Coins = coins;
        kit.Open();
        var scout = kit.Manager.GetCharacterInforController("Scout")!;
        Assert.Equal(bought, scout.Unlock());
        Assert.Equal(left, kit.Coins);
        Assert.Equal(bought, scout.IsUnlocked);
        // A locked model is tinted opaque black, and the tint changes within the Unlock call, with
        // no frame stepped.
        Assert.Equal(bought ? Color.white : new Color(0, 0, 0, 1), scout.tankMeshRenderer.tint);
        Assert.Equal(bought, kit.Sounds.Clips.Contains("unlock"));
    }

    [Fact]
    public void An_unlocked_character_is_not_sold_twice()
    {
        using var kit = CharacterKit.Create();
        kit.Coins = 500;
        kit.Open();
        var scout = kit.Manager.GetCharacterInforController("Scout")!;
        Assert.True(scout.Unlock());
        Assert.False(scout.Unlock());
        // Rook is free and already unlocked by opening the scene, so only Scout's 100 leaves the
        // 500.
        Assert.False(kit.Manager.GetCharacterInforController("Rook")!.Unlock());
        Assert.Equal(400, kit.Coins);
    }

    /// <summary>
    /// The kit's stats end at level 10. A stored 42 is refused like 10 and stays 42, not pulled
    /// down to the top.
    /// </summary>
    [Theory]
    [InlineData(100, 1, true, 0, 2)]
    [InlineData(130, 5, true, 30, 6)]
    [InlineData(99, 1, false, 99, 1)]
    [InlineData(-5, 1, false, 0, 1)]
    [InlineData(5000, 10, false, 5000, 10)]
    [InlineData(5000, 42, false, 5000, 42)]
    public void An_upgrade_spends_exactly_its_price_one_level_at_a_time_up_to_the_top(int coins, int level, bool bought, int left, int after)
    {
        using var kit = CharacterKit.Create();
        kit.Coins = coins;
        kit.Engine.Prefs.SetInt("ZORVEN_CHARACTER_LEVEL_Rook", level);
        kit.Open();
        var rook = kit.Manager.GetCharacterInforController("Rook")!;
        Assert.Equal(bought, rook.Upgrade());
        Assert.Equal(left, kit.Coins);
        Assert.Equal(after, kit.Engine.Prefs.GetInt("ZORVEN_CHARACTER_LEVEL_Rook"));
    }

    [Fact]
    public void A_locked_character_cannot_be_upgraded()
    {
        using var kit = CharacterKit.Create();
        kit.Coins = 1000;
        kit.Open();
        // 1000 coins would cover Heavy's upgrade at 100, so the refusal comes from the lock, and
        // no level is written.
        Assert.False(kit.Manager.GetCharacterInforController("Heavy")!.Upgrade());
        Assert.Equal(1000, kit.Coins);
        Assert.False(kit.Engine.Prefs.HasKey("ZORVEN_CHARACTER_LEVEL_Heavy"));
    }

    /// <summary>
    /// The lookup falls back to the first model instead of null, so a mistyped name in a test would
    /// quietly act on Rook.
    /// </summary>
    [Fact]
    public void An_unknown_name_finds_the_first_model()
    {
        using var kit = CharacterKit.Create().Open();
        Assert.Equal("Rook", kit.Manager.GetCharacterInforController("Nobody")!.characterName);
    }
}
