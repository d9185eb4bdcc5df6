/*
 * Decodes a whole OGG Vorbis file in memory into one interleaved sample array and wraps it in an
 * AudioClip. AudioClip.Decode comes here when the data starts with "OggS", and failures leave as
 * AssetFormatException.
 */
using System.Runtime.InteropServices;
using Engine.Assets;
using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes OGG Vorbis files completely into float samples.</summary>
internal static class OggDecoder
{
    /// <summary>Longest clip accepted, so a forged stream cannot exhaust memory.</summary>
    private const double MaxSeconds = 60 * 60;

    public static AudioClip Decode(string name, byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int frequency = reader.SampleRate;
            if (channels < 1 || frequency < 1)
            {
                throw new AssetFormatException($"Audio clip '{name}': {channels} channels at {frequency} Hz is out of range");
            }
            // Counts single samples over all channels: stereo at 44100 Hz gives 3600 * 44100 * 2 =
            // 317,520,000.
            long limit = (long)(MaxSeconds * frequency) * channels;
            // The stream's stated total only sizes the list up front, capped at 16,777,216
            // samples; longer clips make it grow.
            var samples = new List<float>(capacity: (int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 24));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
                // Checked after each block, so the list passes the limit by at most one buffer
                // before decoding stops.
                if (samples.Count > limit)
                {
                    throw new AssetFormatException($"Audio clip '{name}': longer than {MaxSeconds} seconds");
                }
            }
            // A stream cut mid-frame may end on a partial frame; keep whole frames only.
            int whole = samples.Count - samples.Count % channels;
            // With 2 channels, 7 samples are cut to 6, as the AudioClip constructor throws on a
            // partial frame.
            return new AudioClip(name, channels, frequency, CollectionsMarshal.AsSpan(samples)[..whole].ToArray());
        }
        catch (AssetFormatException)
        {
            // Keeps the messages above from being wrapped as an unreadable stream.
            throw;
        }
        catch (Exception e)
        {
            throw new AssetFormatException($"Audio clip '{name}': not a readable OGG Vorbis stream: {e.Message}", e);
        }
    }
}
