/*
 * Turns the bytes of a RIFF WAVE file into an AudioClip of interleaved float samples. Decode walks
 * the chunks that follow the 12-byte header, ReadFormat checks the format chunk and returns its
 * layout, and ToFloats scales the first data chunk, which ends the walk. The format chunk has to
 * come before the data chunk. Input that these checks reject ends in an AssetFormatException from
 * Fail, which names the clip.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>Reads RIFF WAVE files holding 8-bit unsigned or 16-bit signed PCM.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, byte[] file)
    {
        ReadOnlySpan<byte> data = file;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
        {
            throw Fail(name, "not a RIFF WAVE file");
        }
        int channels = 0;
        int frequency = 0;
        int bits = 0;
        int position = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk and is ignored.
        while (position + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(position, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(position + 4, 4));
            int body = position + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // ReadFormat reads the first 16 bytes without checking, and the upper bound keeps
                // the cast of size to int exact.
                if (size < 16 || size > available)
                {
                    throw Fail(name, "the format chunk is cut short");
                }
                (channels, frequency, bits) = ReadFormat(name, data.Slice(body, (int)size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels means that no format chunk has been read yet, since ReadFormat
                // refuses a count below 1.
                if (channels == 0)
                {
                    throw Fail(name, "the data chunk comes before the format chunk");
                }
                // Streaming writers leave the size unset (0 or all ones): the data runs to the end.
                long length = size is 0 or uint.MaxValue ? available : size;
                if (length > available)
                {
                    throw Fail(name, $"the data chunk declares {size} bytes but only {available} are present");
                }
                return new AudioClip(name, channels, frequency, ToFloats(data.Slice(body, (int)length), channels, bits));
            }
            // Chunks are padded to an even length.
            position = (int)Math.Min(data.Length, body + (long)size + (size & 1));
        }
        throw Fail(name, channels == 0 ? "no format chunk" : "no data chunk");
    }

    private static (int Channels, int Frequency, int Bits) ReadFormat(string name, ReadOnlySpan<byte> fmt)
    {
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint frequency = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // The sub-format code sits at offset 24, so 26 bytes are needed; a shorter extensible
        // chunk keeps 0xFFFE and is refused as not PCM.
        if (format == FormatExtensible && fmt.Length >= 26)
        {
            // The first two bytes of the sub-format GUID carry the actual format code.
            format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        if (format != FormatPcm)
        {
            throw Fail(name, $"format {format} is not PCM");
        }
        if (bits is not (8 or 16))
        {
            throw Fail(name, $"{bits}-bit samples are not supported (8 or 16)");
        }
        if (channels < 1 || frequency < 1 || frequency > 1_000_000)
        {
            throw Fail(name, $"{channels} channels at {frequency} Hz is out of range");
        }
        // ToFloats assumes tightly packed samples: 16-bit stereo must give 2 * 16 / 8 = 4 bytes
        // per frame.
        if (blockAlign != channels * bits / 8)
        {
            throw Fail(name, $"a frame of {channels} channels of {bits} bits is not {blockAlign} bytes");
        }
        return (channels, (int)frequency, bits);
    }

    private static float[] ToFloats(ReadOnlySpan<byte> pcm, int channels, int bits)
    {
        int bytesPerSample = bits / 8;
        // The division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames, so
        // 4 samples, and the last 2 bytes are left out.
        int frames = pcm.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            // Both branches land in -1 to just under 1: 8-bit 0, 128 and 255 become -1, 0 and
            // about 0.992, and 16-bit -32768 becomes -1.
            samples[i] = bits == 8
                ? (pcm[i] - 128) / 128f
                : BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
        }
        return samples;
    }

    private static AssetFormatException Fail(string name, string reason) => new($"Audio clip '{name}': {reason}");
}
