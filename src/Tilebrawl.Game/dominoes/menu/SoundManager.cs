using Tilebrawl.Game.Audio;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// The effect player of a dominoes scene: named effects on a few audio sources used in turn, so that effects started
/// close together overlap instead of cutting each other off (the fourth of four quick effects restarts the first
/// source). Silent while sound is switched off.
/// </summary>
public sealed class SoundManager : MonoBehaviour, ITableSounds
{
    /// <summary>Volume every dominoes caller plays its effects at.</summary>
    public const float DefaultVolume = 0.8f;

    public AudioSource[] AS = Array.Empty<AudioSource>();

    public AudioClip[] dominoTouch = Array.Empty<AudioClip>();

    public AudioClip? click;
    public AudioClip? win;
    public AudioClip? cash;
    public AudioClip? match;
    public AudioClip? locked;
    public AudioClip? hint;

    public int indexAS;
    public int AScount = 3;
    public int dominoCount;
    public bool initiated;

    protected override void Awake()
    {
        var clips = EffectClips.Shared;
        click = clips.click;
        win = clips.win;
        cash = clips.cash;
        match = clips.match;
        locked = clips.locked;
        hint = clips.hint;
        dominoTouch = clips.dominoTouch;
    }

    protected override void Start()
    {
        if (PlayerPrefs.HasKey("nosound"))
        {
            StaticData.hasSound = false;
        }
        AS = new AudioSource[Math.Max(1, AScount)];
        for (var i = 0; i < AS.Length; i++)
        {
            AS[i] = gameObject.AddComponent<AudioSource>();
            AS[i].playOnAwake = false;
            AS[i].loop = false;
        }
        AScount = AS.Length;
        dominoCount = dominoTouch.Length;
        initiated = true;
    }

    /// <summary>Plays a named effect ("click", "domino", "win", "cash", "match", "locked", "hint").</summary>
    public void PlaySound(string sound, float volume)
    {
        if (!StaticData.hasSound || !initiated)
        {
            return;
        }
        var source = AS[indexAS];
        var clip = sound switch
        {
            "click" => click,
            "domino" => dominoCount > 0 ? dominoTouch[Rand.Range(0, dominoCount)] : null,
            "win" => win,
            "cash" => cash,
            "match" => match,
            "locked" => locked,
            "hint" => hint,
            _ => null,
        };
        // An unknown name replays whatever the source last held.
        if (clip is not null)
        {
            source.clip = clip;
        }
        source.volume = volume;
        source.Play();
        indexAS = (indexAS + 1) % AScount;
    }
}

/// <summary>The synthesised effects as engine clips, made once per process (they are the same on every run).</summary>
public sealed class EffectClips
{
    private static readonly Lazy<EffectClips> shared = new(() => new EffectClips(SoundBank.CreateAll()));

    private EffectClips(SoundSet set)
    {
        click = Clip(set.Click);
        dominoTouch = set.DominoTouch.Select(Clip).ToArray();
        win = Clip(set.Win);
        cash = Clip(set.Cash);
        match = Clip(set.Match);
        locked = Clip(set.Locked);
        hint = Clip(set.Hint);
    }

    public static EffectClips Shared => shared.Value;

    public AudioClip click { get; }
    public AudioClip[] dominoTouch { get; }
    public AudioClip win { get; }
    public AudioClip cash { get; }
    public AudioClip match { get; }
    public AudioClip locked { get; }
    public AudioClip hint { get; }

    public static AudioClip Clip(SynthClip s) => new(s.Name, s.Samples, s.SampleRate);
}
