using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// One entry of the character list: the character's icon on a background that turns red while it is the one shown.
/// The entry's object is named after its character and holds the button "OnClick", so a script presses
/// "Hornet/OnClick".
/// </summary>
public sealed class CharacterItemController : MonoBehaviour
{
    /// <summary>Size of an entry, canvas units.</summary>
    public static readonly Vector2 Size = new(120, 120);

    internal Image backgroundImage = null!;
    internal Image characterImage = null!;
    internal GameObject lockedBadge = null!;
    internal CharacterViewController? view;

    public string CharacterName { get; private set; } = "";

    /// <summary>A fresh entry under <paramref name="parent"/>, inactive, at scale 1.</summary>
    public static CharacterItemController Create(Transform parent, CharacterViewController view)
    {
        var root = UiKit.Node(parent, "CharacterItem", Vector2.Zero, Size);
        root.SetActive(false);
        var item = root.AddComponent<CharacterItemController>();
        item.view = view;
        item.backgroundImage = UiKit.Image(root.transform, nameof(OnClick), Vector2.Zero, Size, Color.white, "Art/RoundRect", sliced: true);
        var button = item.backgroundImage.gameObject.AddComponent<Button>();
        button.targetGraphic = item.backgroundImage;
        button.onClick.AddListener(item.OnClick);
        var well = UiKit.Image(item.backgroundImage.transform, "Well", Vector2.Zero, Size - new Vector2(14, 14), new Color(0.16f, 0.2f, 0.3f), "Art/RoundRect", sliced: true);
        well.raycastTarget = false;
        item.characterImage = UiKit.Image(well.transform, "CharacterImage", Vector2.Zero, Size - new Vector2(22, 22), Color.white);
        item.characterImage.raycastTarget = false;
        item.characterImage.preserveAspect = true;
        var badge = UiKit.Image(item.backgroundImage.transform, "LockedBadge", new Vector2(38, -38), new Vector2(40, 40), Color.white, CharacterIcons.LockPath);
        badge.raycastTarget = false;
        item.lockedBadge = badge.gameObject;
        root.transform.localScale = Vector3.One;
        return item;
    }

    /// <summary>Shows <paramref name="charName"/>: its icon ("CharacterIcons/" + name) and the lock badge while locked.</summary>
    public void OnSetup(string charName)
    {
        CharacterName = charName;
        gameObject.name = charName;
        characterImage.sprite = CharacterIcons.Load(engine.Resources, charName);
        RefreshLock();
    }

    /// <summary>Shows the lock badge exactly while the character is locked.</summary>
    public void RefreshLock() => lockedBadge.SetActive(!CharacterContainer.Of(engine).IsUnlocked(CharacterName));

    public void OnClick()
    {
        SoundManager.Of(engine).PlaySound("tick");
        view?.SetCurrentSelectedCharacter(CharacterName);
    }

    public void OnSelect() => backgroundImage.color = new Color(1, 0, 0, 1);

    public void OnDeselect() => backgroundImage.color = Color.white;
}
