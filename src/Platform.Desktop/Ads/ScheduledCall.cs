namespace Platform.Desktop.Ads;

/// <summary>A step the network runs on the main thread at a time of its clock.</summary>
public sealed class ScheduledCall(double due, Action action)
{
    public double Due { get; } = due;

    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;

    internal void Run()
    {
        if (!Cancelled)
        {
            Cancelled = true;
            action();
        }
    }
}
