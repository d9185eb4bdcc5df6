using StbImageSharp;

namespace Engine.Window.Tests;

/// <summary>A decoded PNG with pixel queries in screen coordinates (origin top-left, y down).</summary>
public sealed class Screenshot
{
    private readonly byte[] rgba;

    private Screenshot(string path, int width, int height, byte[] rgba)
    {
        Path = path;
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A picture from raw RGBA rows, written to <paramref name="path"/> as a PNG for a person to look at.</summary>
    public static Screenshot FromRgba(string path, int width, int height, byte[] rgba)
    {
        var shot = new Screenshot(path, width, height, rgba);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        using FileStream file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        return shot;
    }

    public static Screenshot Load(string path)
    {
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Screenshot(path, image.Width, image.Height, image.Data);
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Pixels in the box whose colour is farther than <paramref name="tolerance"/> (per channel) from <paramref name="background"/>.</summary>
    public int CountDiffering(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) background, int tolerance = 40)
    {
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                (byte r, byte g, byte b) = Pixel(x, y);
                if (Math.Abs(r - background.R) > tolerance || Math.Abs(g - background.G) > tolerance || Math.Abs(b - background.B) > tolerance)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The pixels of a box as one array, for comparing two pictures of the same area.</summary>
    public byte[] Region(int x0, int y0, int x1, int y1)
    {
        var result = new List<byte>();
        for (int y = y0; y < y1; y++)
        {
            result.AddRange(rgba.AsSpan((y * Width + x0) * 4, (x1 - x0) * 4).ToArray());
        }
        return result.ToArray();
    }

    /// <summary>Length of the longest run of pixels on row <paramref name="y"/> close to <paramref name="colour"/>.</summary>
    public int LongestRun(int y, (byte R, byte G, byte B) colour, int tolerance = 30)
    {
        int best = 0;
        int run = 0;
        for (int x = 0; x < Width; x++)
        {
            (byte r, byte g, byte b) = Pixel(x, y);
            bool match = Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance;
            run = match ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best;
    }
}
