namespace Engine.Assets;

/// <summary>An asset of raw bytes, also readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        this.bytes = bytes;
    }

    /// <summary>The bytes as stored; empty once destroyed.</summary>
    public ReadOnlyMemory<byte> Bytes => bytes;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => text ??= Utf8.Decode(bytes);

    /// <summary>A fresh copy of the bytes, which stays valid after the asset is destroyed.</summary>
    public byte[] ToArray() => bytes.ToArray();

    protected override void Release()
    {
        bytes = [];
        text = null;
    }
}
