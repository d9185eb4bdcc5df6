namespace Platform.Desktop.Ads;

/// <summary>What the user allowed in a consent dialog.</summary>
public sealed record ConsentAnswer(bool PersonalisedAds, bool Measurement);
