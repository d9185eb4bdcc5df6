using System.Text;

namespace Engine.Assets;

internal static class Utf8
{
    /// <summary>Decodes UTF-8, dropping a byte-order mark that editors like to write.</summary>
    public static string Decode(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return Encoding.UTF8.GetString(data.StartsWith(bom) ? data[3..] : data);
    }
}
