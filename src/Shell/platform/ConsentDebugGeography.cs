namespace Shell.Platform;

/// <summary>The region a debug build pretends the device is in.</summary>
public enum ConsentDebugGeography
{
    Disabled,
    ConsentRegion,
    OtherRegion,
}
