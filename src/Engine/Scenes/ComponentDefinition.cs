using System.Text.Json;

namespace Engine.Scenes;

/// <summary>A component of an object definition: its type name, its switch and its settings.</summary>
public sealed record ComponentDefinition(string Type, bool Enabled, JsonElement? Settings);
