namespace Engine.Window.Text;

/// <summary>Where a laid-out text sits between the top and the bottom of its box.</summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
