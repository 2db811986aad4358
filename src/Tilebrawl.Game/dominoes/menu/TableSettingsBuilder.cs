/*
 * Wires the table's panels to its GameManager: the controls built here call that controller's
 * methods, and the labels and switches it needs later are stored back in its fields. Build makes
 * the sound player first, then the settings panel, then the shop and the unlock dialog, and
 * finishes by applying the theme and showing the prices. The controller must already hold its
 * round title, shop and panel containers, since they are used without a check.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// Fills the table's settings panel, design shop and unlock dialog, puts the settings button in its top bar and gives
/// the table its sound-effect player and the music. Runs once the table controller exists.
/// </summary>
public static class TableSettingsBuilder
{
    public static void Build(GameManager gm)
    {
        MusicManager.Ensure();
        // SoundManager ignores every effect until its Start has run, so a sound asked for before
        // that is silent.
        var sounds = new GameObject("SoundManager").AddComponent<SoundManager>();
        gm._SM = sounds;

        // The top bar is reached as the parent of the round title, so the title must already sit
        // in it.
        var bar = gm.roundTitle.transform.parent!;
        var gear = PanelKit.RoundButton(bar, "ShowSettings", "Menu/Gear", new Vector2(270, 0), 52, new Color(1, 1, 1, 0.16f), gm.ShowSettings);
        ((RectTransform)gear.transform.Find("Icon")!).sizeDelta = new Vector2(38, 38);

        BuildSettings(gm);

        var shop = gm.design;
        // Reads gm._SM at each call, so a player assigned later is the one used.
        shop.playSound = s => gm._SM.PlaySound(s, SoundManager.DefaultVolume);
        shop.applyTheme = gm.SetThemeAndBackground;
        shop.applySkin = gm.ApplySkin;
        var handlers = new DesignHandlers(gm.HideDesign, gm.ChangeBackground, gm.ChangeDominoes, gm.HideUnlockContainer, gm.UnlockItem, gm.Showrewarded);
        PanelKit.BuildDesign(gm.designContainer, shop, handlers, gm.screenSizeUI.Y);
        PanelKit.BuildUnlock(gm.unlockContainer, shop, handlers);
        gm.SetThemeAndBackground();
        shop.DisplayPrices();
    }

    private static void BuildSettings(GameManager gm)
    {
        var body = PanelKit.Body(gm.settingsContainer, new Vector2(500, 660));
        gm.settingsBody = body;
        Transform t = body;
        var gear = UiKit.Image(t, "Gear", new Vector2(0, 280), new Vector2(56, 56), new Color(1, 1, 1, 0.9f), "Menu/Gear");
        // The icon is decoration only, so it must not catch touches.
        gear.raycastTarget = false;
        gm.settingsTitle = PanelKit.Title(t, "settingsTitle", new Vector2(0, 228), 380);
        PanelKit.Close(t, "HideSettings", gm.HideSettings);
        var (_, design) = PanelKit.WideButton(t, "ShowDesignContainer", "Menu/Palette", new Vector2(0, 150), new Vector2(400, 76), new Color(0.58f, 0.4f, 0.9f), gm.ShowDesignContainer);
        gm.settingsDesignText = design;
        var (sound, music, soundText, musicText) = PanelKit.Switches(t, new Vector2(0, 30), gm.ToggleSound, gm.ToggleMusic);
        gm.settingsSoundText = soundText;
        gm.settingsMusicText = musicText;
        gm.switches = AudioSwitches.WithMenuIcons(sound, music);
        gm.settingsSavedText = UiKit.Label(t, "settingsSavedText", "", 20, PanelKit.Faint, new Vector2(0, -110), new Vector2(440, 40));
        gm.settingsSavedText.minFontSize = 12;
        var (_, menu) = PanelKit.WideButton(t, "GoToMenuBtn", "Menu/List", new Vector2(0, -186), new Vector2(400, 76), UiKit.Primary, gm.GoToMenuBtn);
        gm.settingsMenuText = menu;
        var (_, restart) = PanelKit.WideButton(t, "RestartGame", "Menu/Restart", new Vector2(0, -272), new Vector2(400, 76), new Color(0.93f, 0.5f, 0.22f), gm.RestartGame);
        gm.settingsRestartText = restart;
    }
}
