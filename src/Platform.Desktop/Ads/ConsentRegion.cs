namespace Platform.Desktop.Ads;

/// <summary>Where the simulated device is, as the consent service decides from it.</summary>
public enum ConsentRegion
{
    /// <summary>A region whose law asks for the user's consent: the consent form and the privacy options are required.</summary>
    ConsentRequired,

    /// <summary>Elsewhere: no form, no privacy options.</summary>
    Other,
}
