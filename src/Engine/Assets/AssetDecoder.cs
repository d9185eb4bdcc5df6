/*
 * Picks a parser by asset kind, turning the bytes into text first for templates, beat timings and
 * scenes. It keeps no result itself; AssetBundle.Load stores the asset for reuse.
 */
using Engine.Audio;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>Turns stored bytes into an asset of a kind; bad bytes raise <see cref="AssetFormatException"/>.</summary>
internal static class AssetDecoder
{
    public static Asset Decode(string name, AssetKind kind, byte[] data)
    {
        try
        {
            return kind switch
            {
                AssetKind.Text => new TextAsset(name, data),
                AssetKind.Sprite => Sprite.FromPng(name, data),
                AssetKind.AudioClip => AudioClip.Decode(name, data),
                AssetKind.Template => new ObjectTemplate(name, TemplateDefinition.Parse(Utf8.Decode(data))),
                AssetKind.BeatTiming => BeatTiming.Parse(name, Utf8.Decode(data)),
                AssetKind.Scene => new SceneAsset(name, SceneDefinition.Parse(Utf8.Decode(data))),
                _ => throw new AssetFormatException($"'{name}': unknown asset kind {kind}"),
            };
        }
        catch (SceneFormatException e)
        {
            // Adds the asset name, which the parsers called with text alone are not given, and
            // keeps the cause as inner exception. Other exception types pass through unchanged.
            throw new AssetFormatException($"'{name}': {e.Message}", e);
        }
    }
}
