/*
 * Maps engine texture ids to GPU textures, so drawing code can ask for a handle each time it
 * draws. Get compares the stored version with the engine texture's and uploads pixels only on a
 * mismatch or a first request. Construction already uploads, so the window must be open before it,
 * and Dispose must run before the window closes.
 */
using Raylib_cs;
using Tilebrawl.Platform.Engine;
using ETexture = Tilebrawl.Platform.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;

namespace Tilebrawl.Platform.Raylib;

/// <summary>Engine textures on the GPU: uploaded on first use, updated in place when their version changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, (RTexture tex, int version)> textures = new();

    public TextureCache()
    {
        var img = Raylib_cs.Raylib.GenImageColor(4, 4, RColor.White);
        White = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
    }

    /// <summary>A plain white texture for untextured drawing.</summary>
    public RTexture White { get; }

    public RTexture Get(ETexture? t)
    {
        if (t is null)
        {
            return White;
        }
        if (textures.TryGetValue(t.id, out var entry))
        {
            if (entry.version == t.version)
            {
                return entry.tex;
            }
            // The GPU texture keeps the size of its first upload, so the pixel array must still
            // fill that size.
            fixed (Color32* p = t.pixels)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.tex, p);
            }
            // The entry is a copied tuple; without storing the new version, each later call would
            // upload again.
            textures[t.id] = (entry.tex, t.version);
            return entry.tex;
        }
        RTexture tex;
        fixed (Color32* p = t.pixels)
        {
            // The image borrows the pinned managed array, so it must not go to UnloadImage.
            var img = new RImage { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, t.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        textures[t.id] = (tex, t.version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(tex);
        }
        textures.Clear();
        Raylib_cs.Raylib.UnloadTexture(White);
    }
}
