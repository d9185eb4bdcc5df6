namespace Shell.Platform;

/// <summary>What a successful review-flow request hands over for the launch; only the manager that issued it accepts it.</summary>
public sealed class ReviewInfo(IReviewManager issuer)
{
    public IReviewManager Issuer { get; } = issuer;
}
