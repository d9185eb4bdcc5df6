namespace Engine.Assets;

/// <summary>What an asset is: decides how its bytes are decoded and which type it loads as.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes, readable as UTF-8 text (<see cref="TextAsset"/>).</summary>
    Text,

    /// <summary>A PNG image (<see cref="Sprite"/>).</summary>
    Sprite,

    /// <summary>A WAV (PCM 8 or 16 bit) or OGG Vorbis sound (<see cref="AudioClip"/>).</summary>
    AudioClip,

    /// <summary>An object tree in JSON (<see cref="ObjectTemplate"/>).</summary>
    Template,

    /// <summary>Beat and note times of a piece of music in JSON (<see cref="BeatTiming"/>).</summary>
    BeatTiming,

    /// <summary>A scene in JSON (<see cref="SceneAsset"/>).</summary>
    Scene,
}
