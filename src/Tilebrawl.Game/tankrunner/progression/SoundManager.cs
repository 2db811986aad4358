using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The tank runner's sound switches, stored as preferences (1 on, 0 off, created with 1).</summary>
public sealed class SoundManager
{
    private readonly Engine engine;

    private SoundManager(Engine engine)
    {
        this.engine = engine;
        if (!engine.Prefs.HasKey(PreferenceKeys.PPK_SOUND))
        {
            engine.Prefs.SetInt(PreferenceKeys.PPK_SOUND, 1);
        }
        if (!engine.Prefs.HasKey(PreferenceKeys.PPK_MUSIC))
        {
            engine.Prefs.SetInt(PreferenceKeys.PPK_MUSIC, 1);
        }
    }

    public bool IsSoundOff() => engine.Prefs.GetInt(PreferenceKeys.PPK_SOUND, 1) == 0;

    public bool IsMusicOff() => engine.Prefs.GetInt(PreferenceKeys.PPK_MUSIC, 1) == 0;

    public void ToggleSound() => engine.Prefs.SetInt(PreferenceKeys.PPK_SOUND, IsSoundOff() ? 1 : 0);

    public void ToggleMusic() => engine.Prefs.SetInt(PreferenceKeys.PPK_MUSIC, IsMusicOff() ? 1 : 0);

    /// <summary>Plays one clip by event name ("button", "collectCoinItem" …).</summary>
    public void PlaySound(string clip) => TankRunnerServices.Sound(engine).PlaySound(clip);

    /// <summary>The engine's sound service, made on first use.</summary>
    public static SoundManager Of(Engine engine)
    {
        var s = engine.GetService<SoundManager>();
        if (s is null)
        {
            s = new SoundManager(engine);
            engine.SetService(s);
        }
        return s;
    }
}
