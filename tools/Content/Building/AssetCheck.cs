/*
 * Test-decodes asset bytes with the engine's own parsers for the given kind and drops the result;
 * what counts is whether parsing throws. ContentBuilder calls it on bundled assets before it
 * creates its staging folders.
 */
using System.Text;
using Content.Layout;
using Engine.Assets;
using Engine.Audio;
using Engine.Scenes;

namespace Content.Building;

/// <summary>Decodes an asset as its kind, so a broken file fails the build instead of the player.</summary>
internal static class AssetCheck
{
    /// <summary>
    /// Throws on malformed bytes; a default UTF8Encoding would replace them with U+FFFD and could
    /// let a damaged text asset through.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Decode(string path, AssetKind kind, byte[] data)
    {
        try
        {
            // A kind with no case here, such as Text, passes without a check.
            switch (kind)
            {
                case AssetKind.Sprite:
                    Sprite.FromPng(path, data);
                    break;
                case AssetKind.AudioClip:
                    AudioClip.Decode(path, data);
                    break;
                case AssetKind.Template:
                    TemplateDefinition.Parse(StrictUtf8.GetString(data));
                    break;
                case AssetKind.BeatTiming:
                    BeatTiming.Parse(path, StrictUtf8.GetString(data));
                    break;
                case AssetKind.Scene:
                    SceneDefinition.Parse(StrictUtf8.GetString(data));
                    break;
            }
        }
        catch (Exception error) when (error is AssetFormatException or SceneFormatException or DecoderFallbackException or ArgumentException)
        {
            // The build command catches this type, prints the message and exits with 1.
            throw new LayoutException($"asset \"{path}\" is not a valid {AssetKinds.NameOf(kind)}: {error.Message}");
        }
    }
}
