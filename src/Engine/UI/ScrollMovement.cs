namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content moves freely, even out of the viewport.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its edges with resistance and springs back when released.</summary>
    Elastic,

    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
}
