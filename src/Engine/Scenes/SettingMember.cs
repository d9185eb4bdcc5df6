/*
 * Pairs a member's name and type with untyped accessor delegates.
 */
namespace Engine.Scenes;

internal sealed record SettingMember(
    string Name,
    Type Type,
    Func<object?, object?> Get,
    Action<object?, object?> Set);
