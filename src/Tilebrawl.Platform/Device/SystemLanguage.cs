using System.Globalization;

namespace Tilebrawl.Platform.Device;

/// <summary>The language the desktop is set to, as a two-letter code ("en", "fr" …).</summary>
public static class SystemLanguage
{
    /// <summary>
    /// The POSIX locale variables in their order of precedence (LANGUAGE's first entry, LC_ALL, LC_MESSAGES, LANG),
    /// then the user-interface culture of the process. "C" and "POSIX" mean no language and are skipped.
    /// </summary>
    public static string Detect(Func<string, string?>? environment = null, CultureInfo? uiCulture = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }
            var first = value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (first is not null && FromLocale(first) is { } code)
            {
                return code;
            }
        }
        var culture = (uiCulture ?? CultureInfo.CurrentUICulture).TwoLetterISOLanguageName;
        return culture is { Length: 2 } && culture != "iv" ? culture.ToLowerInvariant() : "en";
    }

    /// <summary>"pt_BR.UTF-8" → "pt"; "C", "POSIX" and unreadable values → null.</summary>
    public static string? FromLocale(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        var lang = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        return lang.Length is 2 or 3 && lang.All(char.IsAsciiLetterLower) ? lang : null;
    }
}
