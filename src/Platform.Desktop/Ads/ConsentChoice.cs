namespace Platform.Desktop.Ads;

/// <summary>The user's answer in a consent dialog.</summary>
public enum ConsentChoice
{
    Accept,
    Manage,
    Reject,
}
