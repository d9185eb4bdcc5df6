namespace Engine.Bridge;

/// <summary>
/// What an implementation returns for an object of a registered class: the class's name and the
/// host-side state that stands for the instance. The caller receives it as a fresh
/// <see cref="BridgeObject"/>.
/// </summary>
public readonly record struct HostObject(string ClassName, object State);
