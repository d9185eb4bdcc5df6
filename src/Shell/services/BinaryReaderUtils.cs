namespace Shell.Services;

/// <summary>Reading the game's length-prefixed strings.</summary>
public static class BinaryReaderUtils
{
    /// <summary>
    /// Reads a 16-bit little-endian count of characters, then that many characters through the
    /// reader's own text encoding. Data that ends early gives the characters that were there.
    /// </summary>
    public static string ReadStringx(this BinaryReader target)
    {
        int count = target.ReadUInt16();
        return new string(target.ReadChars(count));
    }
}
