using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// The sound and music switches of the settings panels of the menu and of the table, with their icons. A switched-off
/// sound or music is remembered as the preference "nosound" or "nomusic" = 1; switching on removes the key.
/// </summary>
public sealed class AudioSwitches
{
    public Image soundImg = null!;
    public Image musicImg = null!;
    public Sprite? hasSoundSprite;
    public Sprite? hasNoSoundSprite;
    public Sprite? hasMusicSprite;
    public Sprite? hasNoMusicSprite;

    public static AudioSwitches WithMenuIcons(Image sound, Image music) => new()
    {
        soundImg = sound,
        musicImg = music,
        hasSoundSprite = Resources.LoadSprite("Menu/SoundOn"),
        hasNoSoundSprite = Resources.LoadSprite("Menu/SoundOff"),
        hasMusicSprite = Resources.LoadSprite("Menu/MusicOn"),
        hasNoMusicSprite = Resources.LoadSprite("Menu/MusicOff"),
    };

    /// <summary>Icons show the current switches.</summary>
    public void ShowIcons()
    {
        soundImg.sprite = StaticData.hasSound ? hasSoundSprite : hasNoSoundSprite;
        musicImg.sprite = StaticData.hasMusic ? hasMusicSprite : hasNoMusicSprite;
        Tint(soundImg, StaticData.hasSound);
        Tint(musicImg, StaticData.hasMusic);
    }

    private static void Tint(Image icon, bool on)
    {
        // The switch's knob is the icon's parent; an off switch looks pressed in and grey.
        var knob = icon.transform.parent?.GetComponent<Image>();
        if (knob is not null)
        {
            knob.color = on ? new Color(0.26f, 0.72f, 0.42f) : new Color(0.55f, 0.56f, 0.6f);
        }
    }

    public void ToggleSound(ITableSounds? sounds)
    {
        StaticData.hasSound = !StaticData.hasSound;
        if (!StaticData.hasSound)
        {
            PlayerPrefs.SetInt("nosound", 1);
        }
        else
        {
            if (PlayerPrefs.HasKey("nosound"))
            {
                PlayerPrefs.DeleteKey("nosound");
            }
            sounds?.PlaySound("click", SoundManager.DefaultVolume);
        }
        ShowIcons();
    }

    public void ToggleMusic()
    {
        StaticData.hasMusic = !StaticData.hasMusic;
        if (!StaticData.hasMusic)
        {
            PlayerPrefs.SetInt("nomusic", 1);
            MusicManager.Instance?.StopMusic();
        }
        else
        {
            if (PlayerPrefs.HasKey("nomusic"))
            {
                PlayerPrefs.DeleteKey("nomusic");
            }
            MusicManager.Instance?.PlayMusic();
        }
        ShowIcons();
    }
}
