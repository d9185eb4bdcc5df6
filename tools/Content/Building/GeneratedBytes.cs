namespace Content.Building;

/// <summary>
/// Filler bytes made at build time (xorshift64*), the same for the same seed on every machine and
/// runtime, and incompressible, so a filler asset keeps its size inside a bundle.
/// </summary>
public static class GeneratedBytes
{
    public static byte[] Make(int size, int seed)
    {
        var bytes = new byte[size];
        var state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
        if (state == 0)
        {
            state = 1;
        }
        for (var i = 0; i < size; i += 8)
        {
            state ^= state >> 12;
            state ^= state << 25;
            state ^= state >> 27;
            var value = state * 0x2545F4914F6CDD1DUL;
            for (var b = 0; b < 8 && i + b < size; b++)
            {
                bytes[i + b] = (byte)(value >> (8 * b));
            }
        }
        return bytes;
    }
}
