using System.Text.Json;

namespace Engine.Scenes;

/// <summary>Turns one JSON setting into a value of the member's type.</summary>
public delegate object? SettingConverter(JsonElement value, Type targetType, SettingContext context);
