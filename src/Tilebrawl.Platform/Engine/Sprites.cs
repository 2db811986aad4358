using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// A picture held as pixels in memory (generated in code). Row 0 is the top row. Call <see cref="Apply"/> after
/// changing pixels so that a window host uploads the new version.
/// </summary>
public sealed class Texture2D
{
    private static int nextId;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        }
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
        id = Interlocked.Increment(ref nextId);
    }

    public int id { get; }

    public int width { get; }

    public int height { get; }

    public Color32[] pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>; hosts re-upload when it changes.</summary>
    public int version { get; private set; }

    public bool smooth { get; set; } = true;

    public string name { get; set; } = "";

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height)
        {
            pixels[y * width + x] = c;
        }
    }

    public Color32 GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void Apply() => version++;
}

/// <summary>A region of a texture drawn as a picture, with its pivot and its size in world units.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default, string name = "")
    {
        this.texture = texture;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.border = border;
        this.name = name.Length > 0 ? name : texture.name;
    }

    public Texture2D texture { get; }

    public string name { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Normalised pivot (0,0 bottom-left … 1,1 top-right).</summary>
    public Vector2 pivot { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Vector2 size => new(texture.width / pixelsPerUnit, texture.height / pixelsPerUnit);
}
