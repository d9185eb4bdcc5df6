namespace Platform.Desktop;

/// <summary>What the user tapped in the review dialog.</summary>
public enum ReviewChoice
{
    Rate,
    Later,
}
