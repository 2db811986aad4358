using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank characters and the player's choice among them, as one service of the engine: the character scene,
/// the home showcase and the level's lead tank all read the selection here, so they agree on it.
/// </summary>
/// <remarks>
/// The stored index is clamped to the roster wherever it is read (a stored 7 with four characters is the fourth),
/// so a store written by a build with more characters, or edited by hand, never points past the list.
/// </remarks>
public sealed class CharacterContainer
{
    private readonly Engine engine;

    private CharacterContainer(Engine engine) => this.engine = engine;

    /// <summary>The character templates, in list order (read once per resource store).</summary>
    public IReadOnlyList<CharacterInfo> characterInforControllers => CharacterRoster.All(engine.Resources);

    public int Count => characterInforControllers.Count;

    /// <summary>The stored selection (default 0), clamped to 0 … count − 1.</summary>
    public int SelectedCharacterIndex =>
        CharacterRoster.ClampIndex(engine.Prefs.GetInt(PreferenceKeys.PPK_SELECTED_CHARACTER, 0), Count);

    public CharacterInfo SelectedCharacter => characterInforControllers[SelectedCharacterIndex];

    /// <summary>Stores the selection, clamped to the roster, and saves the preferences.</summary>
    public void SetSelectedCharacterIndex(int index)
    {
        engine.Prefs.SetInt(PreferenceKeys.PPK_SELECTED_CHARACTER, CharacterRoster.ClampIndex(index, Count));
        engine.Prefs.Save();
    }

    /// <summary>The character of that name, or none.</summary>
    public CharacterInfo? Find(string charName)
    {
        foreach (var c in characterInforControllers)
        {
            if (c.Name == charName)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The character's level: stored under "ZORVEN_CHARACTER_LEVEL_" + name, default 1, never below 1.</summary>
    public int CurrentLevel(string charName) => CharacterRoster.Level(engine, charName);

    /// <summary>The unlock flag, stored under the character's bare name: 1 is unlocked.</summary>
    public bool IsUnlocked(string charName) => engine.Prefs.GetInt(charName, 0) == 1;

    /// <summary>The engine's character service, made on first use.</summary>
    public static CharacterContainer Of(Engine engine)
    {
        var c = engine.GetService<CharacterContainer>();
        if (c is null)
        {
            c = new CharacterContainer(engine);
            engine.SetService(c);
        }
        return c;
    }
}
