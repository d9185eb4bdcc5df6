namespace Engine.Scenes;

/// <summary>A scene or template file that cannot be read or instantiated.</summary>
public sealed class SceneFormatException(string message, Exception? inner = null) : Exception(message, inner);
