namespace Shell.Platform;

/// <summary>One review attempt's manager: request the review flow, then launch it with what the request gave.</summary>
public interface IReviewManager
{
    ReviewOperation RequestReviewFlow();

    /// <summary>Shows the review dialog; the operation ends when it is closed (the user's choice is not told).</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}
