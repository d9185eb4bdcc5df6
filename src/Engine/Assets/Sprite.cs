using StbImageSharp;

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

    /// <summary>Largest width or height a PNG may declare; a larger one is refused before decoding.</summary>
    public const int MaxDimension = 16384;

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, 4 bytes each (R, G, B, A); empty once destroyed.</summary>
    public ReadOnlySpan<byte> Rgba => pixels;

    /// <summary>Decodes a PNG file to RGBA; throws <see cref="AssetFormatException"/> when it is not one.</summary>
    public static Sprite FromPng(string name, byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!png.AsSpan().StartsWith(signature))
        {
            throw new AssetFormatException($"Sprite '{name}': not a PNG file");
        }
        try
        {
            // Read the header first so a forged size cannot make the decoder allocate gigabytes.
            using (var stream = new MemoryStream(png, writable: false))
            {
                ImageInfo info = ImageInfo.FromStream(stream)
                    ?? throw new AssetFormatException($"Sprite '{name}': unreadable PNG header");
                if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxDimension || info.Height > MaxDimension)
                {
                    throw new AssetFormatException($"Sprite '{name}': {info.Width} x {info.Height} pixels is out of range");
                }
            }
            ImageResult image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            return new Sprite(name, image.Width, image.Height, image.Data);
        }
        catch (AssetFormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new AssetFormatException($"Sprite '{name}': {e.Message}", e);
        }
    }

    protected override void Release() => pixels = [];
}
