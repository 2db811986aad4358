using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>The dominoes texts in the device's language, for the whole run.</summary>
public sealed class Language : MonoBehaviour
{
    private static Language? current;

    public static Language? instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    private LanguageTable table = null!;

    public Dictionary<int, string> dictionary => table.dictionary;

    public string Code => table.Code;

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref current, this))
        {
            return;
        }
        table = LanguageTable.Load(engine.Resources.Root, engine.SystemLanguage, m => Debug.LogWarning(m));
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    public string Get(int key, string? replace = null, int by = 0) => table.Get(key, replace, by);

    /// <summary>The named app text of <paramref name="key"/> in this language, if it has it.</summary>
    public bool TryGetNamed(string key, out string text)
    {
        text = "";
        return table is not null && table.TryGetNamed(key, out text);
    }

    /// <summary>The text of a key from the live table; empty before the table exists.</summary>
    public static string Text(int key, string? replace = null, int by = 0) => instance?.Get(key, replace, by) ?? "";
}
