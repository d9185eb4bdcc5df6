using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>Keeps its object out of the layout group of its parent.</summary>
public sealed class LayoutIgnore : Component;
