namespace Engine.Scenes;

/// <summary>
/// Marks a static parameterless method that the engine calls once per process, after the first
/// scene has loaded. Methods are found in the assemblies registered with <see cref="ComponentTypes"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class AfterFirstSceneLoadAttribute : Attribute;
