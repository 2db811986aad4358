/*
 * Plays the character scene by pressing its buttons in a headless host, then checks the screen,
 * the preferences, the sounds and the scene that follows. Most tests store coins, unlock flags and
 * levels in a CharacterKit, open the scene, press objects by name and step the clock. Two delays
 * shape the waits: the upgrade button is judged about half a second after a character is shown,
 * and leaving takes effect between 0.2 and 0.3 seconds after the press. The choice reaches the
 * level scene through a stored index.
 */
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Characters;

/// <summary>The character scene as a player uses it: browse, unlock, upgrade, select.</summary>
public class CharacterScreenTests
{
    /// <summary>
    /// Scene objects carry the names of the controller's handlers and fields, so nameof doubles as
    /// the lookup name for Press, Shown and ButtonOf. Renaming a member means the object's name has
    /// to follow.
    /// </summary>
    private const string Unlock = nameof(CharacterViewController.OnClickUnlockButton);
    private const string Upgrade = nameof(CharacterViewController.OnClickUpgradeButton);
    private const string Select = nameof(CharacterViewController.OnClickSelectButton);
    private const string MaxLevel = nameof(CharacterViewController.maxLevelPanel);
    private const string Locked = nameof(CharacterViewController.lockedPanelTrans);

    [Fact]
    public void A_free_character_is_unlocked_at_first_sight_and_the_rest_are_locked_and_dark()
    {
        using var kit = CharacterKit.Create().Open();
        // The unlock flag is stored under the bare character name. Opening the scene writes it for
        // the free Rook, while Scout gets no key at all.
        Assert.Equal(1, kit.Engine.Prefs.GetInt("Rook"));
        Assert.False(kit.Engine.Prefs.HasKey("Scout"));
        Assert.Equal("Rook", kit.View.currentCharInfor!.characterName);
        Assert.True(kit.Shown(Select));
        Assert.True(kit.Shown(Upgrade));
        Assert.False(kit.Shown(Unlock));
        Assert.False(kit.Shown(Locked));
        Assert.Equal("Level: 1", kit.View.characterLevelText.text);

        var models = kit.Manager.listCharacterInforController;
        Assert.Equal(new[] { "Rook", "Scout", "Heavy", "Tech" }, models.Select(m => m.characterName));
        Assert.Equal(new[] { 0, 1, 2, 3 }, models.Select(m => m.SequenceNumber));
        // All four models exist from the start, and browsing only switches which one is active.
        Assert.Equal(new[] { true, false, false, false }, models.Select(m => m.gameObject.activeSelf));
        Assert.Equal(Color.white, models[0].tankMeshRenderer.tint);
        Assert.Equal(new Color(0, 0, 0, 1), models[1].turretMeshRenderer.tint);

        // One entry per character, all in the list's "Content", the shown one red; each with its painted icon.
        var content = kit.View.characterItemContentTrans;
        Assert.Equal("Content", content.name);
        Assert.Equal(4, content.childCount);
        var items = kit.View.listCharacterItemController;
        Assert.Equal(new Color(1, 0, 0, 1), items[0].backgroundImage.color);
        Assert.All(items.Skip(1), i => Assert.Equal(Color.white, i.backgroundImage.color));
        Assert.All(items, i => Assert.Same(kit.Engine.Resources.LoadSprite("CharacterIcons/" + i.CharacterName), i.characterImage.sprite));
        // Two nulls would pass the Same check above, so the sprites are also required to exist.
        Assert.All(items, i => Assert.NotNull(i.characterImage.sprite));
        Assert.Equal(0, kit.Host.Log.ErrorCount);
    }

    [Fact]
    public void Browsing_shows_the_stats_from_the_character_params_as_current_over_top_with_their_bars()
    {
        using var kit = CharacterKit.Create();
        // The flag and the level are stored before Open, so Scout is already owned at level 4 when
        // first shown.
        kit.Engine.Prefs.SetInt("Scout", 1);
        kit.Engine.Prefs.SetInt("ZORVEN_CHARACTER_LEVEL_Scout", 4);
        kit.Open();
        Assert.True(kit.Host.Press("Scout/OnClick"));
        Assert.Equal("tick", kit.Sounds.Clips[^1]);
        var v = kit.View;
        Assert.Equal("Level: 4", v.characterLevelText.text);
        // Level 4 of 10: health 50 + 3 × 10 over 50 + 9 × 10, and so on.
        Assert.Equal("80/140", v.healthAmountText.text);
        // Three steps above level 1 over nine: damage 2 + 3 × 0.5 = 3.5 over 6.5, range 33 over
        // 39, accuracy 50 + 3 × 2 = 56 over 68, shots 30 + 3 × 5 = 45 over 75.
        Assert.Equal("3.5/6.5", v.damageAmountText.text);
        Assert.Equal("33/39", v.rangeAmountText.text);
        Assert.Equal("56/68", v.accuracyAmountText.text);
        Assert.Equal("45/75", v.bulletPerMinuteAmountText.text);
        Assert.Equal(80f / 140f, v.healthSlider.fillAmount, 4);
        Assert.Equal(45f / 75f, v.bulletPerMinuteSlider.fillAmount, 4);
        Assert.Equal(new[] { false, true, false, false }, kit.Manager.listCharacterInforController.Select(m => m.gameObject.activeSelf));
        Assert.Equal(Color.white, v.listCharacterItemController[0].backgroundImage.color);
        Assert.Equal(new Color(1, 0, 0, 1), v.listCharacterItemController[1].backgroundImage.color);
    }

    /// <summary>
    /// The unlock takes 100 and the first upgrade costs another 100. So 199 leaves 99, one short,
    /// while 200 leaves exactly enough.
    /// </summary>
    [Theory]
    [InlineData(150, false)]
    [InlineData(199, false)]
    [InlineData(200, true)]
    public void After_an_unlock_the_upgrade_button_is_judged_half_a_second_later_on_the_coins_left(int coins, bool upgradeEnabled)
    {
        using var kit = CharacterKit.Create();
        kit.Coins = coins;
        kit.Open();
        kit.Host.Press("Scout/OnClick");
        Assert.True(kit.Shown(Locked));
        Assert.False(kit.Shown(Select));
        Assert.True(kit.ButtonOf(Unlock).IsInteractable());

        Assert.True(kit.Host.Press(Unlock));
        Assert.Equal(coins - 100, kit.Coins);
        Assert.Equal(1, kit.Engine.Prefs.GetInt("Scout"));
        Assert.Equal(Color.white, kit.Manager.GetCharacterInforController("Scout")!.bodyMeshRenderer.tint);
        Assert.True(kit.Manager.confettiEffects.All(c => c.isPlaying));
        Assert.False(kit.Shown(Locked));
        Assert.False(kit.Shown(Unlock));
        Assert.True(kit.Shown(Select));
        Assert.True(kit.Shown(Upgrade));
        // Disabled at first even with 200 coins, where the upgrade is affordable; only the later
        // check may enable it.
        Assert.False(kit.ButtonOf(Upgrade).IsInteractable());
        Assert.DoesNotContain(kit.View.listCharacterItemController, i => i.CharacterName == "Scout" && i.lockedBadge.activeSelf);

        // The two steps bracket the half second: 0.45 is still before the check and 0.55 in total
        // is past it.
        kit.Host.StepSeconds(0.45f);
        Assert.False(kit.ButtonOf(Upgrade).IsInteractable());
        kit.Host.StepSeconds(0.1f);
        Assert.Equal(upgradeEnabled, kit.ButtonOf(Upgrade).IsInteractable());
        // With 200 coins the press may go through; in the other cases it has to be refused.
        Assert.False(kit.Host.Press(Upgrade) && !upgradeEnabled);
    }

    [Fact]
    public void An_upgrade_spends_its_price_raises_the_level_and_shows_the_next_level()
    {
        using var kit = CharacterKit.Create();
        kit.Coins = 250;
        kit.Open();
        // The first showing of Rook also starts with the button disabled, so the press has to wait
        // for the check.
        kit.Host.StepSeconds(0.6f);
        Assert.True(kit.Host.Press(Upgrade));
        Assert.Equal(150, kit.Coins);
        Assert.Equal(2, kit.Engine.Prefs.GetInt("ZORVEN_CHARACTER_LEVEL_Rook"));
        Assert.Equal("Level: 2", kit.View.characterLevelText.text);
        // Level 2 gives 50 + 10 = 60, while the top value stays at 140.
        Assert.Equal("60/140", kit.View.healthAmountText.text);
        Assert.Equal("unlock", kit.Sounds.Clips[^1]);
        // Shown again: disabled until the re-check, then enabled with 150 left.
        Assert.False(kit.ButtonOf(Upgrade).IsInteractable());
        kit.Host.StepSeconds(0.55f);
        Assert.True(kit.Host.Press(Upgrade));
        Assert.Equal(50, kit.Coins);
        kit.Host.StepSeconds(0.55f);
        // The 50 coins left are below the price of 100, so this time the check leaves the button
        // disabled.
        Assert.False(kit.ButtonOf(Upgrade).IsInteractable());
    }

    [Fact]
    public void At_the_top_level_the_upgrade_button_hides_the_badge_shows_and_an_upgrade_only_clicks()
    {
        using var kit = CharacterKit.Create();
        kit.Engine.Prefs.SetInt("Tech", 1);
        // Tech's stats stop at level 3, so this is the top: health is 50 + 2 × 10 = 70 on both
        // sides and the bar is full.
        kit.Engine.Prefs.SetInt("ZORVEN_CHARACTER_LEVEL_Tech", 3);
        kit.Coins = 1000;
        kit.Open();
        kit.Host.Press("Tech/OnClick");
        Assert.False(kit.Shown(Upgrade));
        Assert.False(kit.Shown(nameof(CharacterViewController.characterLevelText)));
        Assert.True(kit.Shown(MaxLevel));
        Assert.True(kit.Shown(Select));
        Assert.Equal("70/70", kit.View.healthAmountText.text);
        Assert.Equal(1f, kit.View.healthSlider.fillAmount);

        var before = kit.Sounds.Clips.Count;
        // The button is hidden here, so the model is called directly. Skipping the clips counted
        // before leaves just this call's sounds: a click and no "unlock".
        Assert.False(kit.View.currentCharInfor!.Upgrade());
        Assert.Equal(new[] { "button" }, kit.Sounds.Clips.Skip(before));
        Assert.Equal(1000, kit.Coins);
        Assert.Equal(3, kit.Engine.Prefs.GetInt("ZORVEN_CHARACTER_LEVEL_Tech"));
    }

    /// <summary>
    /// The container, the roster, the view, the models, the list and the level's lead tank are all
    /// asked, because they have to agree on one clamped index: 7 becomes 3 and -4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(3, 3)]
    [InlineData(-4, 0)]
    public void A_stored_index_outside_the_roster_selects_the_nearest_character_everywhere(int stored, int expected)
    {
        using var kit = CharacterKit.Create();
        var names = new[] { "Rook", "Scout", "Heavy", "Tech" };
        kit.Engine.Prefs.SetInt("ZORVEN_CURRENT_CHARACTER_INDEX", stored);
        kit.Open();
        Assert.Equal(expected, CharacterContainer.Of(kit.Engine).SelectedCharacterIndex);
        Assert.Equal(names[expected], CharacterContainer.Of(kit.Engine).SelectedCharacter.Name);
        Assert.Equal(names[expected], CharacterRoster.Selected(kit.Engine).Name);
        Assert.Equal(names[expected], kit.View.currentCharInfor!.characterName);
        Assert.Equal(names[expected], kit.Manager.listCharacterInforController.Single(m => m.gameObject.activeSelf).characterName);
        // Single also fails if no entry or more than one is red.
        Assert.Equal(names[expected], kit.View.listCharacterItemController.Single(i => i.backgroundImage.color == new Color(1, 0, 0, 1)).CharacterName);

        kit.Host.LoadScene(SceneNames.TankIngame);
        kit.Host.Step(2);
        Assert.Equal(names[expected], PlayerController.Instance!.CharacterName);
    }

    [Fact]
    public void The_chosen_character_drives_the_next_levels_lead_tank_with_its_stats_and_model()
    {
        using var kit = CharacterKit.Create();
        // 700 pays for Heavy's unlock at 300 and two upgrades at 100, leaving 200 and level 3. The
        // waits between presses let the upgrade button become enabled again.
        kit.Coins = 700;
        kit.Open();
        kit.Host.Press("Heavy/OnClick");
        kit.Host.Press(Unlock);
        kit.Host.StepSeconds(0.55f);
        kit.Host.Press(Upgrade);
        kit.Host.StepSeconds(0.55f);
        kit.Host.Press(Upgrade);
        Assert.Equal(200, kit.Coins);
        Assert.True(kit.Host.Press(Select));
        Assert.Equal(2, kit.Engine.Prefs.GetInt("ZORVEN_CURRENT_CHARACTER_INDEX"));
        // The target scene is read after a wait because leaving is delayed after the press.
        kit.Host.StepSeconds(0.3f);
        Assert.Equal(SceneNames.TankHome, LoadingManager.targetScene);

        kit.Host.LoadScene(SceneNames.TankIngame);
        kit.Host.Step(2);
        var lead = PlayerController.Instance!;
        var expected = Utilities.GetCharacterParams("Heavy", 3, false);
        Assert.Equal("Heavy", lead.CharacterName);
        // The expected stats come from the game's own helper, so this fixed 70 (50 + 2 × 10) ties
        // them to the fixture. Without it, a wrong result shared by helper and tank would pass.
        Assert.Equal(70f, expected.HealthAmount);
        Assert.Equal(expected.HealthAmount, lead.MaxHealth);
        Assert.Equal(expected.HealthAmount, lead.CurrentHealth);
        // Heavy's leadTankModel is 2. Same compares references, so ActorArt has to hand out the
        // same mesh objects on each call.
        Assert.Same(ActorArt.LeadTank(2).Chassis, lead.tankMeshFilter.mesh);
        Assert.Same(ActorArt.LeadTank(2).Turret, lead.turretMeshFilter.mesh);
    }

    [Fact]
    public void A_locked_character_too_dear_keeps_its_unlock_button_disabled_after_a_cheaper_one()
    {
        using var kit = CharacterKit.Create();
        // 350 covers Heavy at 300 but not Tech at 400, so an enabled state left over from Heavy
        // would show up on Tech.
        kit.Coins = 350;
        kit.Open();
        kit.Host.Press("Heavy/OnClick");
        Assert.True(kit.ButtonOf(Unlock).IsInteractable());
        kit.Host.Press("Tech/OnClick");
        Assert.False(kit.ButtonOf(Unlock).IsInteractable());
        Assert.False(kit.Host.Press(Unlock));
        Assert.Equal(350, kit.Coins);
        Assert.False(kit.Engine.Prefs.HasKey("Tech"));
    }

    [Fact]
    public void A_re_check_pending_for_one_character_does_not_enable_the_next_ones_upgrade()
    {
        using var kit = CharacterKit.Create();
        kit.Engine.Prefs.SetInt("Tech", 1);
        kit.Coins = 150;
        kit.Open();
        // Rook's upgrade (100) is affordable, Tech's (250) is not; Tech is picked before Rook's check comes due.
        kit.Host.StepSeconds(0.2f);
        kit.Host.Press("Tech/OnClick");
        // Now 0.6 seconds after opening, when Rook's check would have come due, but only 0.4 after
        // Tech was picked. If the old check still ran, it could enable the button for Tech.
        kit.Host.StepSeconds(0.4f);
        Assert.False(kit.ButtonOf(Upgrade).IsInteractable());
        // Tech's own check has passed too, at 0.7 seconds after the pick, and 150 coins stay below
        // its price of 250.
        kit.Host.StepSeconds(0.3f);
        Assert.False(kit.ButtonOf(Upgrade).IsInteractable());
    }

    [Fact]
    public void Home_and_select_leave_through_the_loading_scene_once_however_often_pressed()
    {
        using var kit = CharacterKit.Create().Open();
        Assert.True(kit.Host.Press(nameof(CharacterViewController.OnClickCloseButton)));
        // The second press is still accepted and clicks, but the first one has already settled
        // where to go.
        Assert.True(kit.Host.Press(Select));
        Assert.Equal(new[] { "button", "button" }, kit.Sounds.Clips.TakeLast(2));
        kit.Host.StepSeconds(0.2f);
        Assert.Equal(SceneNames.TankCharacter, kit.Engine.ActiveScene!.name);
        // The target is static and could still hold the home scene from an earlier test. Replacing
        // it here means the check below passes only if this departure sets it after the delay.
        LoadingManager.SetTargetScene("");
        kit.Host.StepSeconds(0.1f);
        Assert.Equal(SceneNames.TankHome, LoadingManager.targetScene);
        // The select press came after the way home was taken: it changed nothing.
        Assert.False(kit.Engine.Prefs.HasKey("ZORVEN_CURRENT_CHARACTER_INDEX"));
    }

    [Theory]
    [InlineData(PlatformType.FOREST)]
    [InlineData(PlatformType.SNOWY)]
    [InlineData(PlatformType.SPRING)]
    public void Only_the_themes_strip_runs_and_it_loops_without_a_gap(PlatformType theme)
    {
        // The theme is static and outlives the test, so the old value is put back in the finally
        // block even when an assertion fails. It is set before Open so that the scene starts with
        // it.
        var saved = IngameManager.PlatformType;
        IngameManager.PlatformType = theme;
        try
        {
            using var kit = CharacterKit.Create().Open();
            var strips = kit.Manager.platformsTrans;
            // The strips stand in enum order, which is what lets the theme's number serve as an
            // index below.
            Assert.Equal(Enum.GetNames<PlatformType>(), strips.Select(s => s.name));
            Assert.Equal(theme.ToString(), strips.Single(s => s.gameObject.activeSelf).name);
            var strip = kit.Manager.selectedPlatform!;
            Assert.Same(strips[(int)theme], strip);
            Assert.Equal(TrackArt.SkyColor(theme), kit.Manager.showcaseCamera!.backgroundColor);

            var z0 = strip.position.Z;
            kit.Host.StepSeconds(1f);
            // The strip moves back 10 units a second, compared to one decimal.
            Assert.Equal(z0 - 10f, strip.position.Z, 1);
            // After 21 seconds the travel is about 210 units, more than thirteen pieces of 16, so
            // the strip has to have looped for the checks below to hold.
            kit.Host.StepSeconds(20f);
            // Pieces stay 16 apart from front to back, the rearmost never far behind the recycle line and the
            // front one well ahead of the tank.
            var zs = Enumerable.Range(0, strip.childCount).Select(i => strip.GetChild(i).position.Z).ToArray();
            // Child order has to match position, front piece first, so each one lies 16 behind its
            // predecessor.
            for (var i = 1; i < zs.Length; i++)
            {
                Assert.Equal(zs[i - 1] - 16f, zs[i], 2);
            }
            // The limit is -35 - 3.2 = -38.2: the recycle line plus a fifth of a piece of slack
            // for the distance covered before a piece is moved.
            Assert.True(zs[^1] > -35f - 16f * 0.2f, $"rearmost piece at {zs[^1]}");
            Assert.True(zs[0] > 30f, $"front piece at {zs[0]}");
        }
        finally
        {
            IngameManager.PlatformType = saved;
        }
    }

    [Fact]
    public void Every_shipped_character_has_its_own_painted_icon_registered_at_start()
    {
        // This host runs on the shipped resources, not the kit's fixture, so a character added to
        // the roster without an icon fails here.
        var host = TilebrawlHost.CreateHeadless();
        var all = CharacterRoster.All(host.Engine.Resources);
        var icons = all.Select(c => host.Engine.Resources.LoadSprite("CharacterIcons/" + c.Name)).ToList();
        Assert.All(icons, Assert.NotNull);
        // An icon shared by two characters would make the distinct count smaller than the roster.
        Assert.Equal(all.Count, icons.Distinct().Count());
        Assert.Same(icons[0], CharacterIcons.Load(host.Engine.Resources, all[0].Name));
        // An unknown name gives null here, unlike the manager's model lookup, which falls back to
        // the first character.
        Assert.Null(CharacterIcons.Load(host.Engine.Resources, "Nobody"));
    }
}
