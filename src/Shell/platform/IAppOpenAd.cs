namespace Shell.Platform;

/// <summary>An app-open ad.</summary>
public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}
