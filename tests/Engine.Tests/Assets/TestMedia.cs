/*
 * Builds small media files in memory, so that decoder tests know the exact values they should get
 * back. Png packs filtered rows through zlib and frames them with WriteChunk, which relies on
 * Crc32, while Wav writes its header field by field and SilentWav calls it with zeros. The OGG
 * sound is instead read from a file found by searching upwards from the test output folder.
 * LoggedErrors is separate: it gathers error messages from the static log event between its
 * construction and its disposal.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Diagnostics;

namespace Engine.Tests.Assets;

/// <summary>Small media files made in the test: PNG images, WAV sounds, and the committed OGG fixture.</summary>
internal static class TestMedia
{
    /// <summary>One second of stereo tone at 22050 Hz, encoded with oggenc; found beside the test sources.</summary>
    public static string OggFixturePath
    {
        get
        {
            // Tests run from a build output folder below the sources, so each parent is tried in
            // turn and the nearest match wins; Parent is null at the root, which ends the search.
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "Assets", "Fixtures", "tone.ogg");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
            throw new FileNotFoundException("The OGG fixture Assets/Fixtures/tone.ogg was not found above the test output folder");
        }
    }

    /// <summary>A width × height RGBA image whose pixel (x, y) is (x·40, y·40, x+y, 255 − x).</summary>
    public static byte[] Pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Rows are stored top to bottom with four bytes per pixel. In a 2 × 2 image, pixel
                // (1, 1) starts at (1·2 + 1)·4 = 12 and holds 40, 40, 2, 254.
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 40);
                rgba[i + 1] = (byte)(y * 40);
                rgba[i + 2] = (byte)(x + y);
                rgba[i + 3] = (byte)(255 - x);
            }
        }
        return rgba;
    }

    /// <summary>Encodes RGBA pixels as an 8-bit RGBA PNG (no row filters).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which in PNG means the standard compression and filter
        // methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type RGBA
        WriteChunk(output, "IHDR", header);
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG expects a filter byte ahead of each row, so a 2 × 2 image gives 2·(1 + 8) = 18
            // raw bytes.
            raw.WriteByte(0); // filter: none
            raw.Write(rgba, y * width * 4, width * 4);
        }
        using var compressed = new MemoryStream();
        // The zlib stream has to be disposed before the buffer is read, since closing it writes
        // the final block and checksum; leaveOpen keeps the buffer usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw.ToArray());
        }
        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>A PCM WAV file of interleaved samples, 8-bit (unsigned bytes) or 16-bit.</summary>
    public static byte[] Wav(int channels, int frequency, int bits, int[] samples)
    {
        int bytesPerSample = bits / 8;
        int dataLength = samples.Length * bytesPerSample;
        using var output = new MemoryStream();
        var writer = new BinaryWriter(output);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: the header is 44 bytes, so 36
        // remain plus the data. BinaryWriter writes little-endian, as WAV requires.
        writer.Write(36 + dataLength);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(frequency);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        writer.Write(frequency * channels * bytesPerSample);
        writer.Write((short)(channels * bytesPerSample));
        writer.Write((short)bits);
        // The data chunk begins at byte 36. AudioClipTests cuts and patches files at fixed
        // offsets, so adding or moving a header field breaks those tests.
        writer.Write("data"u8);
        writer.Write(dataLength);
        foreach (int sample in samples)
        {
            // 8-bit samples are expected as 0 to 255 with silence at 128, 16-bit ones as signed
            // values around 0.
            if (bits == 8)
            {
                writer.Write((byte)sample);
            }
            else
            {
                writer.Write((short)sample);
            }
        }
        writer.Flush();
        return output.ToArray();
    }

    /// <summary>A one-channel 16-bit WAV of silence lasting <paramref name="frames"/> sample frames.</summary>
    public static byte[] SilentWav(int frequency, int frames) => Wav(1, frequency, 16, new int[frames]);

    /// <summary>
    /// Writes one PNG chunk: length, four-letter type, data, checksum. The length counts the data
    /// alone, whereas the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. typeBytes, .. data]));
        output.Write(crc);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the lowest bit first; the all-ones start
    /// and the final inversion are part of that definition.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }
}

/// <summary>Records the error lines the engine logs while it is alive.</summary>
internal sealed class LoggedErrors : IDisposable
{
    private readonly List<string> lines = new();

    public LoggedErrors()
    {
        // The event is static, so the handler stays attached until Dispose; wrap instances in a
        // using.
        Log.Written += OnWritten;
    }

    public IReadOnlyList<string> Lines => lines;

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            lines.Add(entry.Message);
        }
    }
}
