namespace Shell.Services;

public static partial class TimeManager
{
    /// <summary>The association mode of an SNTP packet, decoded from the low three bits of its first byte.</summary>
    internal enum _Mode
    {
        SymmetricActive = 0,
        SymmetricPassive = 1,
        Client = 2,
        Server = 3,
        Broadcast = 4,
        Unknown = 5,
    }
}
