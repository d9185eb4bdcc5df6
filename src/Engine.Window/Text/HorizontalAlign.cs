namespace Engine.Window.Text;

/// <summary>Where the lines of a laid-out text sit across its box.</summary>
public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
