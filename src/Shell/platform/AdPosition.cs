namespace Shell.Platform;

/// <summary>Where on the screen a banner or a native overlay sits; the numbers are the network's.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}
