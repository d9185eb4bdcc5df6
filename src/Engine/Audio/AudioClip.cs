using Engine.Assets;

namespace Engine.Audio;

/// <summary>A sound decoded to 32-bit float samples in -1..1, interleaved by channel.</summary>
public sealed class AudioClip : Asset
{
    private float[] samples;

    public AudioClip(string name, int channels, int frequency, float[] samples)
        : base(name)
    {
        if (channels < 1 || frequency < 1 || samples.Length % channels != 0)
        {
            throw new ArgumentException($"Audio clip '{name}': {samples.Length} samples do not make whole frames of {channels} channels at {frequency} Hz");
        }
        Channels = channels;
        Frequency = frequency;
        SampleCount = samples.Length / channels;
        this.samples = samples;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int SampleCount { get; }

    /// <summary>Seconds the clip lasts.</summary>
    public double Length => (double)SampleCount / Frequency;

    /// <summary>All samples, frame after frame; empty once destroyed.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Decodes a WAV (PCM, 8 or 16 bit) or OGG Vorbis file, told apart by its header.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        ReadOnlySpan<byte> head = data.AsSpan(0, Math.Min(4, data.Length));
        if (head.SequenceEqual("RIFF"u8))
        {
            return WavDecoder.Decode(name, data);
        }
        if (head.SequenceEqual("OggS"u8))
        {
            return OggDecoder.Decode(name, data);
        }
        throw new AssetFormatException($"Audio clip '{name}': neither a WAV nor an OGG file");
    }

    protected override void Release() => samples = [];
}
