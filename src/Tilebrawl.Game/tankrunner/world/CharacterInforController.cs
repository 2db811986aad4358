using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// One character's model in the character scene, with its unlock and level-up. Its state lives in the preference
/// store (the unlock flag under the bare name, the level under "ZORVEN_CHARACTER_LEVEL_" + name), so the level's
/// lead tank reads what was bought here.
/// </summary>
/// <remarks>
/// Both purchases check the coin total themselves and spend exactly the price: the screen's buttons decide what is
/// offered, but a purchase that went through with too few coins would leave the total below zero or give the
/// character away. The models share the lead tank's materials, so the lock tint is the renderers' tint, never the
/// material's colour (that would recolour the tank in the level too).
/// </remarks>
public sealed class CharacterInforController : MonoBehaviour
{
    private CharacterInfo info = new();

    internal MeshFilter tankMeshFilter = null!;
    internal MeshFilter bodyMeshFilter = null!;
    internal MeshFilter turretMeshFilter = null!;
    internal MeshRenderer tankMeshRenderer = null!;
    internal MeshRenderer bodyMeshRenderer = null!;
    internal MeshRenderer turretMeshRenderer = null!;

    public string characterName => info.Name;

    public int priceToUnlock => info.Price;

    public int priceToUpgradeOneLevel => info.UpgradePrice;

    public Color lockedColor => info.LockedColor;

    public Color unlockedColor => info.UnlockedColor;

    public CharacterInfo Info => info;

    /// <summary>Position in the container's list.</summary>
    public int SequenceNumber { get; private set; }

    public int CurrentLevel => CharacterContainer.Of(engine).CurrentLevel(characterName);

    public bool IsUnlocked => CharacterContainer.Of(engine).IsUnlocked(characterName);

    public int UnlockPrice => priceToUnlock;

    public int UpgradePrice => priceToUpgradeOneLevel;

    public bool IsMaxLevel() => Utilities.IsMaxLevel(characterName, CurrentLevel);

    public void SetSequenceNumber(int n) => SequenceNumber = n;

    /// <summary>
    /// The model of <paramref name="character"/> under <paramref name="parent"/> at its origin: chassis, body and
    /// turret from the lead tank models. A free character is unlocked on the spot, so it is playable at first sight.
    /// </summary>
    public static CharacterInforController Create(Transform parent, CharacterInfo character)
    {
        var root = new GameObject("Character_" + character.Name, parent: parent);
        var c = root.AddComponent<CharacterInforController>();
        c.info = character;
        var model = ActorArt.LeadTank(character.LeadTankModel);
        (c.tankMeshFilter, c.tankMeshRenderer) = Part(root.transform, "Chassis", model.Chassis, model.Material);
        (c.bodyMeshFilter, c.bodyMeshRenderer) = Part(root.transform, "Body", model.Body, model.Material);
        c.bodyMeshFilter.transform.localPosition = model.BodyOffset;
        var aim = new GameObject("TurretAim", parent: root.transform).transform;
        aim.localPosition = model.TurretPivot;
        (c.turretMeshFilter, c.turretMeshRenderer) = Part(aim, "Turret", model.Turret, model.Material);
        if (character.Price == 0 && !c.IsUnlocked)
        {
            c.engine.Prefs.SetInt(character.Name, 1);
            c.engine.Prefs.Save();
        }
        c.Tint(c.IsUnlocked ? c.unlockedColor : c.lockedColor);
        return c;
    }

    /// <summary>
    /// Buys the character: spends its price, stores the unlock flag and shows its colours; plays "unlock".
    /// Refused (false, nothing spent) when it is unlocked already or the coins do not reach the price.
    /// </summary>
    public bool Unlock()
    {
        if (IsUnlocked)
        {
            engine.Log.Write(LogLevel.Warning, $"character {characterName} is unlocked already; nothing spent");
            return false;
        }
        if (!Spend(priceToUnlock, "unlock"))
        {
            return false;
        }
        engine.Prefs.SetInt(characterName, 1);
        engine.Prefs.Save();
        SoundManager.Of(engine).PlaySound("unlock");
        Tint(unlockedColor);
        return true;
    }

    /// <summary>
    /// One level up for its price. At the top level it only plays "button"; with too few coins (or while locked)
    /// it is refused and nothing is spent.
    /// </summary>
    public bool Upgrade()
    {
        if (IsMaxLevel())
        {
            SoundManager.Of(engine).PlaySound("button");
            return false;
        }
        if (!IsUnlocked)
        {
            engine.Log.Write(LogLevel.Warning, $"character {characterName} is locked; it cannot be upgraded");
            return false;
        }
        var level = CurrentLevel;
        if (!Spend(priceToUpgradeOneLevel, "upgrade"))
        {
            return false;
        }
        engine.Prefs.SetInt(PreferenceKeys.CharacterLevel(characterName), level + 1);
        engine.Prefs.Save();
        return true;
    }

    private bool Spend(int price, string what)
    {
        var coins = CoinManager.Of(engine);
        var total = coins.TotalCoins;
        if (price < 0 || total < price)
        {
            engine.Log.Write(LogLevel.Warning, $"character {characterName}: {what} costs {price} coins, {total} owned; nothing spent");
            return false;
        }
        // The stored total drops at once; the shown total counts down.
        return coins.RemoveTotalCoins(price, 0f);
    }

    internal void Tint(Color color)
    {
        tankMeshRenderer.tint = color;
        bodyMeshRenderer.tint = color;
        turretMeshRenderer.tint = color;
    }

    private static (MeshFilter, MeshRenderer) Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent: parent);
        var f = go.AddComponent<MeshFilter>();
        f.mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.material = material;
        return (f, r);
    }
}
