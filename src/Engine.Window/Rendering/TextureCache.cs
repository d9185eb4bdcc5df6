using Engine.Assets;
using Raylib_cs;

namespace Engine.Window.Rendering;

/// <summary>
/// GPU copies of sprites, made on first draw and kept while the sprite lives. A destroyed sprite's
/// texture is freed at the next sweep (once per frame, after drawing).
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> dropped = new();

    public int Count => textures.Count;

    /// <summary>The sprite's texture, uploaded on first use; null for a destroyed sprite.</summary>
    public unsafe Texture2D? Get(Sprite sprite)
    {
        if (sprite.IsDestroyed)
        {
            return null;
        }
        if (textures.TryGetValue(sprite, out Texture2D texture))
        {
            return texture;
        }
        fixed (byte* pixels = sprite.Rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        textures[sprite] = texture;
        return texture;
    }

    public bool Contains(Sprite sprite) => textures.ContainsKey(sprite);

    /// <summary>Frees the textures of sprites destroyed since the last sweep.</summary>
    public void Sweep()
    {
        foreach (Sprite sprite in textures.Keys)
        {
            if (sprite.IsDestroyed)
            {
                dropped.Add(sprite);
            }
        }
        foreach (Sprite sprite in dropped)
        {
            Raylib.UnloadTexture(textures[sprite]);
            textures.Remove(sprite);
        }
        dropped.Clear();
    }

    public void Dispose()
    {
        foreach (Texture2D texture in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        textures.Clear();
    }
}
