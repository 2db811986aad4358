using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// The table's settings panel: the design shop's door, the sound and music switches, the way back to the menu and
// the restart. While it is open the table ignores touches.
public sealed partial class GameManager
{
    public RectTransform settingsBody = null!;
    public Text settingsTitle = null!;
    public Text settingsDesignText = null!;
    public Text settingsSoundText = null!;
    public Text settingsMusicText = null!;
    public Text settingsSavedText = null!;
    public Text settingsMenuText = null!;
    public Text settingsRestartText = null!;
    public AudioSwitches switches = null!;

    /// <summary>A panel animation is running; panel open and close requests are ignored meanwhile.</summary>
    public bool animatingContainer;

    /// <summary>Slides a panel in or out; refused while another slide runs.</summary>
    public void AnimatingContainer(bool show, GameObject container, RectTransform body)
    {
        if (animatingContainer)
        {
            return;
        }
        animatingContainer = true;
        StartCoroutine(PanelAnimation.Run(show, container, body, screenSizeUI.Y, () => animatingContainer = false));
    }

    /// <summary>Opens the settings and pauses the table; refused once the hand or the game is over.</summary>
    public void ShowSettings()
    {
        if (handEnded || gameEnded || animatingContainer)
        {
            return;
        }
        _SM.PlaySound("click", SoundManager.DefaultVolume);
        gamePaused = true;
        settingsTitle.text = T(42);
        settingsDesignText.text = T(21);
        settingsSoundText.text = T(43);
        settingsMusicText.text = T(44);
        settingsSavedText.text = T(22);
        settingsMenuText.text = T(47);
        settingsRestartText.text = T(48);
        PanelKit.Fit(settingsDesignText);
        PanelKit.Fit(settingsMenuText);
        PanelKit.Fit(settingsRestartText);
        switches.ShowIcons();
        AnimatingContainer(true, settingsContainer, settingsBody);
    }

    public void HideSettings()
    {
        if (animatingContainer)
        {
            return;
        }
        _SM.PlaySound("click", SoundManager.DefaultVolume);
        gamePaused = false;
        AnimatingContainer(false, settingsContainer, settingsBody);
    }

    public void ToggleSound() => switches.ToggleSound(_SM);

    public void ToggleMusic() => switches.ToggleMusic();
}
