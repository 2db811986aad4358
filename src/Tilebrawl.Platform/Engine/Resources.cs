using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// Data assets (JSON files shipped in the Resources folder beside the program) and sprites by resource path.
/// Sprites are painted in code: a game registers a painter per path and the first load paints and caches it.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<Sprite>> spritePainters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> cachedData = new(StringComparer.Ordinal);

    public ResourceStore(string root) => Root = root;

    public string Root { get; }

    /// <summary>Options that data assets are read with: unknown fields are refused, names match exactly.</summary>
    public static readonly JsonSerializerOptions StrictJson = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    public string FullPath(string resourcePath) => Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar));

    public bool Exists(string resourcePath) => File.Exists(FullPath(resourcePath));

    public string? LoadText(string resourcePath)
    {
        var p = FullPath(resourcePath);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    /// <summary>
    /// Reads a JSON data asset. Unknown fields, wrong types and a missing file are reported as an exception whose
    /// message names the file and the field; callers at start-up let it stop the program, since shipped data is wrong.
    /// </summary>
    public T LoadJson<T>(string resourcePath) where T : class
    {
        if (cachedData.TryGetValue(resourcePath, out var cached))
        {
            return (T)cached;
        }
        var text = LoadText(resourcePath) ?? throw new DataAssetException(resourcePath, "file not found");
        T value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, StrictJson) ?? throw new DataAssetException(resourcePath, "empty document");
        }
        catch (JsonException ex)
        {
            throw new DataAssetException(resourcePath, ex.Path is { Length: > 0 } ? $"field {ex.Path}: {ex.Message}" : ex.Message);
        }
        if (value is IValidatedData v)
        {
            var problem = ValidateInvariant(v);
            if (problem is not null)
            {
                throw new DataAssetException(resourcePath, problem);
            }
        }
        cachedData[resourcePath] = value;
        return value;
    }

    /// <summary>
    /// Runs a data asset's own checks with the invariant culture, so that a message quotes numbers as the file writes
    /// them (1.5, not "1,5" on a machine set to another language).
    /// </summary>
    public static string? ValidateInvariant(IValidatedData data)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            return data.Validate();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    public void RegisterSprite(string resourcePath, Func<Sprite> painter)
    {
        spritePainters[resourcePath] = painter;
        sprites.Remove(resourcePath);
    }

    public Sprite? LoadSprite(string resourcePath)
    {
        if (sprites.TryGetValue(resourcePath, out var s))
        {
            return s;
        }
        if (!spritePainters.TryGetValue(resourcePath, out var painter))
        {
            return null;
        }
        s = painter();
        sprites[resourcePath] = s;
        return s;
    }
}

/// <summary>A data asset that checks its own values after reading; returns a message naming the bad field, or null.</summary>
public interface IValidatedData
{
    string? Validate();
}

public sealed class DataAssetException : Exception
{
    public DataAssetException(string resourcePath, string problem)
        : base($"{resourcePath}: {problem}")
    {
        ResourcePath = resourcePath;
    }

    public string ResourcePath { get; }
}

/// <summary>Static access to the current engine's resources.</summary>
public static class Resources
{
    public static T Load<T>(string resourcePath) where T : class =>
        typeof(T) == typeof(Sprite)
            ? (Engine.Current.Resources.LoadSprite(resourcePath) as T)!
            : Engine.Current.Resources.LoadJson<T>(resourcePath);

    public static Sprite? LoadSprite(string resourcePath) => Engine.Current.Resources.LoadSprite(resourcePath);
}
