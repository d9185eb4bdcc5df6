namespace Shell.Platform;

/// <summary>The store's in-app review SDK.</summary>
public interface IReviewSdk
{
    IReviewManager CreateManager();
}
