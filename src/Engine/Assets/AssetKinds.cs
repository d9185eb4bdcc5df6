using Engine.Audio;

namespace Engine.Assets;

/// <summary>The names, asset types and file extensions of the asset kinds.</summary>
public static class AssetKinds
{
    private static readonly string[] TextExtensions =
        [".txt", ".bytes", ".csv", ".xml", ".html", ".htm", ".yaml", ".yml", ".md", ".fnt"];

    private static readonly AssetKind[] TextOnly = [AssetKind.Text];
    private static readonly AssetKind[] SpriteOnly = [AssetKind.Sprite];
    private static readonly AssetKind[] AudioOnly = [AssetKind.AudioClip];
    private static readonly AssetKind[] TemplateOnly = [AssetKind.Template];
    private static readonly AssetKind[] BeatTimingOnly = [AssetKind.BeatTiming];
    private static readonly AssetKind[] SceneOnly = [AssetKind.Scene];
    private static readonly AssetKind[] AnyJson = [AssetKind.Text, AssetKind.Template, AssetKind.BeatTiming, AssetKind.Scene];

    /// <summary>The kind's name in a bundle index: "text", "sprite", "audio", "template", "beat-timing", "scene".</summary>
    public static string NameOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Sprite => "sprite",
        AssetKind.AudioClip => "audio",
        AssetKind.Template => "template",
        AssetKind.BeatTiming => "beat-timing",
        AssetKind.Scene => "scene",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    public static AssetKind? Parse(string name) => name switch
    {
        "text" => AssetKind.Text,
        "sprite" => AssetKind.Sprite,
        "audio" => AssetKind.AudioClip,
        "template" => AssetKind.Template,
        "beat-timing" => AssetKind.BeatTiming,
        "scene" => AssetKind.Scene,
        _ => null,
    };

    /// <summary>The type an asset of this kind loads as.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.BeatTiming => typeof(BeatTiming),
        AssetKind.Scene => typeof(SceneAsset),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>Whether an asset of this kind can be handed out as <paramref name="requested"/>.</summary>
    public static bool Satisfies(AssetKind kind, Type requested) => requested.IsAssignableFrom(TypeOf(kind));

    /// <summary>
    /// The kinds a file with this extension can be read as, most likely first; empty for an unknown
    /// extension. ".json" reads as text, template, beat timing or scene, as asked.
    /// </summary>
    public static IReadOnlyList<AssetKind> ForExtension(string extension)
    {
        string ext = extension.ToLowerInvariant();
        return ext switch
        {
            ".png" => SpriteOnly,
            ".wav" or ".ogg" => AudioOnly,
            ".template" => TemplateOnly,
            ".beats" => BeatTimingOnly,
            ".scene" => SceneOnly,
            ".json" => AnyJson,
            _ when TextExtensions.Contains(ext) => TextOnly,
            _ => [],
        };
    }
}
