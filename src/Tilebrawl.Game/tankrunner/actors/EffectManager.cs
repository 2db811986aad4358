using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The one-shot particle effects of a level.</summary>
public enum EffectKind
{
    CollectCoinItem,
    CollectMagnetItem,
    CollectShieldItem,
    BulletExplode,
    TankExplode,
    TargetExplode,
    TowerExplode,
    TowerBodyExplode,
    EnemyExplode,
    BossExplode,
    MergeTank,
}

/// <summary>
/// Plays the level's one-shot effects. Every kind has its own pool: a finished effect is hidden and reused, and a new
/// instance is made only when all of its kind are busy, so a kind's pool settles at the number started within any
/// two seconds. The two-second life runs as a routine of this object, not of the effect.
/// </summary>
public sealed class EffectManager : MonoBehaviour
{
    /// <summary>Seconds an effect plays before it is hidden and free again.</summary>
    private const double EffectLife = 2.0;

    // Effects in play with the game time they end at; ended in Update, without a routine per effect.
    private readonly List<(ParticleSystem effect, double end)> playing = new(64);
    private readonly List<ParticleSystem>[] pools = new List<ParticleSystem>[Enum.GetValues<EffectKind>().Length];
    private Template[] templates = Array.Empty<Template>();
    private readonly List<BoosterEffectController> listBoosterEffectController = new();
    private Template[] boosterTemplates = Array.Empty<Template>();

    private static EffectManager? instance;

    /// <summary>The running level's one, or none when it belongs to another game instance (tests run many).</summary>
    public static EffectManager? Instance
    {
        get => instance is { isDestroyed: false } i && Engine.HasCurrent && ReferenceEquals(i.gameObject.engine, Engine.Current) ? i : null;
        private set => instance = value;
    }

    /// <summary>The templates, one per kind in <see cref="EffectKind"/> order; set by the scene.</summary>
    internal void Configure(Template[] kinds, Template[] boosterKinds)
    {
        templates = kinds;
        boosterTemplates = boosterKinds;
    }

    /// <summary>Booster amount displays made so far.</summary>
    public int BoosterEffectPoolSize => listBoosterEffectController.Count;

    /// <summary>Shows a booster's amount over <paramref name="parent"/>; a display is reused only for its own kind.</summary>
    public void CreateBoosterEffect(BoosterType boosterType, float boostAmount, Transform parent)
    {
        BoosterEffectController? effect = null;
        foreach (var e in listBoosterEffectController)
        {
            if (!e.gameObject.activeSelf && e.BoosterType == boosterType)
            {
                effect = e;
                break;
            }
        }
        if (effect is null)
        {
            if (boosterTemplates.Length <= (int)boosterType)
            {
                return;
            }
            effect = boosterTemplates[(int)boosterType].Instantiate().GetComponent<BoosterEffectController>()!;
            listBoosterEffectController.Add(effect);
        }
        effect.transform.SetParent(parent, false);
        effect.transform.localRotation = Quaternion.Identity;
        effect.gameObject.SetActive(true);
        effect.OnSetup(boostAmount);
    }

    /// <summary>Instances made so far of a kind.</summary>
    public int PoolSize(EffectKind kind) => pools[(int)kind]?.Count ?? 0;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && !Instance.isDestroyed)
        {
            GameObject.Destroy(Instance.gameObject);
        }
        Instance = this;
        for (var i = 0; i < pools.Length; i++)
        {
            pools[i] = new List<ParticleSystem>();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void CreateCollectCoinItemEffect(Vector3 pos) => Play(EffectKind.CollectCoinItem, pos, null);

    public void CreateCollectMagnetItemEffect(Vector3 pos) => Play(EffectKind.CollectMagnetItem, pos, null);

    public void CreateCollectShieldItemEffect(Vector3 pos) => Play(EffectKind.CollectShieldItem, pos, null);

    public void CreateBulletExplodeEffect(Vector3 pos) => Play(EffectKind.BulletExplode, pos, null);

    public void CreateTargetExplodeEffect(Vector3 pos) => Play(EffectKind.TargetExplode, pos, null);

    public void CreateTankExplodeEffect(Vector3 pos) => Play(EffectKind.TankExplode, pos, null);

    public void CreateTowerExplodeEffect(Vector3 pos) => Play(EffectKind.TowerExplode, pos, null);

    public void CreateTowerBodyExplodeEffect(Vector3 pos) => Play(EffectKind.TowerBodyExplode, pos, null);

    public void CreateEnemyExplodeEffect(Vector3 pos) => Play(EffectKind.EnemyExplode, pos, null);

    public void CreateBossExplodeEffect(Vector3 pos) => Play(EffectKind.BossExplode, pos, null);

    /// <summary>With a parent the flash rides on it (a tank joining the squad) for its two seconds.</summary>
    public void CreateMergeTankEffect(Vector3 pos, Transform? parent) => Play(EffectKind.MergeTank, pos, parent);

    private void Play(EffectKind kind, Vector3 pos, Transform? parent)
    {
        if (templates.Length <= (int)kind)
        {
            return;
        }
        var pool = pools[(int)kind];
        ParticleSystem? effect = null;
        for (var i = 0; i < pool.Count; i++)
        {
            if (!pool[i].gameObject.activeSelf)
            {
                effect = pool[i];
                break;
            }
        }
        if (effect is null)
        {
            var go = templates[(int)kind].Instantiate(pos, Quaternion.Identity);
            effect = go.GetComponent<ParticleSystem>()!;
            pool.Add(effect);
        }
        effect.transform.position = pos;
        if (kind == EffectKind.MergeTank && parent is not null)
        {
            effect.transform.SetParent(parent, false);
            effect.transform.localPosition = new Vector3(0, 0.01f, 0);
        }
        effect.gameObject.SetActive(true);
        effect.Clear();
        effect.Play();
        playing.Add((effect, engine.Time.timeAsDouble + EffectLife));
    }

    /// <summary>Ends the effects whose two seconds are over: detached and hidden, ready for reuse.</summary>
    protected override void Update()
    {
        var now = engine.Time.timeAsDouble + 1e-6;
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var (effect, end) = playing[i];
            if (now < end)
            {
                continue;
            }
            playing.RemoveAt(i);
            if (!effect.isDestroyed)
            {
                effect.transform.SetParent(null, true);
                effect.gameObject.SetActive(false);
            }
        }
    }
}
