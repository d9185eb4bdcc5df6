/*
 * Checks AudioClip.Decode on WAV bytes generated by TestMedia and on the OGG fixture. Good files
 * are compared by channels, rate, frame count and samples scaled to the range −1 to 1. Bad files
 * are mostly valid ones that were cut or had a single byte patched, which ties the tests to the
 * 44-byte header TestMedia.Wav writes. Each must raise an AssetFormatException whose message gives
 * the reason.
 */
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Tests.Assets;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void Eight_bit_wav_samples_are_centred_on_128()
    {
        AudioClip clip = AudioClip.Decode("blip", TestMedia.Wav(1, 11025, 8, [128, 0, 255, 192]));

        Assert.Equal((1, 11025, 4), (clip.Channels, clip.Frequency, clip.SampleCount));
        // Each byte becomes (value − 128) / 128, so 192 gives 64 / 128 = 0.5, and 255 stops just
        // short of 1.
        Assert.Equal(new[] { 0f, -1f, 127f / 128f, 0.5f }, clip.Samples.ToArray());
    }

    [Fact]
    public void Sixteen_bit_stereo_wav_keeps_frames_interleaved_and_its_length()
    {
        // 88200 values make 44100 stereo frames. SampleCount counts frames, hence a length of
        // exactly one second, and 8192 / 32768 gives 0.25.
        int[] samples = Enumerable.Range(0, 44100 * 2).Select(i => i % 2 == 0 ? 8192 : -8192).ToArray();

        AudioClip clip = AudioClip.Decode("pad", TestMedia.Wav(2, 44100, 16, samples));

        Assert.Equal((2, 44100, 44100), (clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(1.0, clip.Length);
        Assert.Equal(new[] { 0.25f, -0.25f }, clip.Samples[..2].ToArray());
    }

    [Fact]
    public void Chunks_before_the_data_and_an_odd_chunk_are_skipped()
    {
        byte[] plain = TestMedia.Wav(1, 8000, 16, [1000, -1000]);
        // Insert a 3-byte "LIST" chunk (padded to 4) between the format and data chunks.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        // The pad byte is not counted in the chunk's length of 3, so a reader skipping just 3
        // bytes would look for "data" one byte early. The RIFF size is left unchanged and must not
        // stop the decoding.
        byte[] file = [.. plain[..36], .. list, .. plain[36..]];

        AudioClip clip = AudioClip.Decode("tagged", file);

        Assert.Equal(new[] { 1000 / 32768f, -1000 / 32768f }, clip.Samples.ToArray());
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_its_channels_rate_and_length()
    {
        AudioClip clip = AudioClip.Decode("tone", File.ReadAllBytes(TestMedia.OggFixturePath));

        Assert.Equal((2, 22050, 22050), (clip.Channels, clip.Frequency, clip.SampleCount));
        Assert.Equal(1.0, clip.Length, 6);
        // A tone at a third of full scale, not silence and not clipping.
        float peak = 0;
        foreach (float s in clip.Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        // The range is wide because Vorbis is lossy and will not return the exact peak.
        Assert.InRange(peak, 0.25f, 0.5f);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        // Four 16-bit samples give 8 data bytes, the figure the "data cut short" message reports.
        byte[] wav = TestMedia.Wav(1, 8000, 16, [1, 2, 3, 4]);
        // The scrambled case keeps the first four bytes, so the file is still recognised as OGG
        // and fails later, in the Vorbis reader.
        byte[] ogg = File.ReadAllBytes(TestMedia.OggFixturePath);
        byte[] float32 = (byte[])wav.Clone();
        // Byte 20 is the low byte of the format code, which is 1 for PCM.
        float32[20] = 3;
        byte[] bits24 = (byte[])wav.Clone();
        // Byte 34 is the low byte of the bits-per-sample field.
        bits24[34] = 24;
        byte[] longer = (byte[])wav.Clone();
        // Byte 40 is the low byte of the data chunk's length.
        longer[40] = 100;
        return new()
        {
            { "empty", [], "neither a WAV nor an OGG file" },
            { "mp3", Encoding.ASCII.GetBytes("ID3\u0004 some mp3"), "neither a WAV nor an OGG file" },
            { "riff without wave", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "not a RIFF WAVE file" },
            { "float samples", float32, "format 3 is not PCM" },
            { "24-bit samples", bits24, "24-bit samples are not supported" },
            { "data cut short", longer, "declares 100 bytes but only 8 are present" },
            { "no data chunk", wav[..36], "no data chunk" },
            { "ogg cut short", ogg[..60], "not a readable OGG Vorbis stream" },
            { "ogg scrambled", [.. ogg[..4], .. Enumerable.Repeat((byte)0x5A, 400)], "not a readable OGG Vorbis stream" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_supported_sound_says_why(string what, byte[] file, string message)
    {
        AssetFormatException e = Assert.Throws<AssetFormatException>(() => AudioClip.Decode(what, file));

        Assert.Contains(message, e.Message);
    }
}
