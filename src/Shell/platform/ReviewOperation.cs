using Engine.Routines;

namespace Shell.Platform;

/// <summary>An asynchronous operation of the in-app review SDK; a routine can yield it to wait for its end.</summary>
public sealed class ReviewOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    /// <summary>What a successful request gives for the launch; null otherwise.</summary>
    public ReviewInfo? Info { get; private set; }

    /// <summary>Ends the operation (once; later calls are ignored).</summary>
    public void Complete(ReviewErrorCode error, ReviewInfo? info = null)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Info = error == ReviewErrorCode.NoError ? info : null;
        IsDone = true;
    }
}
