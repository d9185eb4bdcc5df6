namespace Shell.Platform;

/// <summary>How an operation of the in-app review SDK ended; 0 is success.</summary>
public enum ReviewErrorCode
{
    NoError = 0,

    /// <summary>The platform cannot show a review dialog (no window to draw it in).</summary>
    ReviewUnavailable = 1,

    /// <summary>A launch with review information that no request of this manager gave.</summary>
    InvalidRequest = 2,
}
