using System.Globalization;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>
/// The app's player-facing texts outside the dominoes game (hub, rewards panels, wheel, house ads), by name, in the
/// system language the dominoes texts use. They live in the same files (<c>Resources/Texts/{code}.json</c>) under
/// dotted keys ("hub.wheel"). A text the language lacks is the English one; a key English lacks too is shown as the
/// key itself and logged once, so a typo is seen, never a crash.
/// </summary>
public static class AppText
{
    private sealed class EnglishTexts(LanguageTable table)
    {
        public readonly LanguageTable Table = table;
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    }

    /// <summary>The text of <paramref name="key"/>.</summary>
    public static string T(string key)
    {
        if (Language.instance is { } language && language.TryGetNamed(key, out var text))
        {
            return text;
        }
        if (!Engine.HasCurrent)
        {
            return key;
        }
        var engine = Engine.Current;
        var english = English(engine);
        if (english.Table.TryGetNamed(key, out text))
        {
            return text;
        }
        if (english.Reported.Add(key))
        {
            engine.Log.Write(LogLevel.Warning, $"Texts: no text named \"{key}\"");
        }
        return key;
    }

    /// <summary>The text of <paramref name="key"/> when English has it, else <paramref name="fallback"/> (texts that come with data).</summary>
    public static string Or(string key, string fallback)
    {
        if (Language.instance is { } language && language.TryGetNamed(key, out var text))
        {
            return text;
        }
        return Engine.HasCurrent && English(Engine.Current).Table.TryGetNamed(key, out text) ? text : fallback;
    }

    private static EnglishTexts English(Engine engine)
    {
        var english = engine.GetService<EnglishTexts>();
        if (english is null)
        {
            english = new EnglishTexts(LanguageTable.Load(engine.Resources.Root, LanguageTable.English, m => engine.Log.Write(LogLevel.Warning, m)));
            engine.SetService(english);
        }
        return english;
    }

    /// <summary>The text of <paramref name="key"/> with {0}, {1} … filled in (numbers written the invariant way).</summary>
    public static string F(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, T(key), args);
}
