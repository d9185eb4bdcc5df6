namespace Engine.Assets;

/// <summary>An image decoded to 8-bit RGBA pixels, rows top to bottom.</summary>
public sealed class Sprite : Asset
{
    private byte[] pixels;

    public Sprite(string name, int width, int height, byte[] rgba)
        : base(name)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite '{name}': {rgba.Length} bytes do not make {width} x {height} RGBA pixels");
        }
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, 4 bytes each (R, G, B, A); empty once destroyed.</summary>
    public ReadOnlySpan<byte> Rgba => pixels;

    protected override void Release() => pixels = [];
}
