namespace Platform.Desktop.Ads;

/// <summary>Something on screen that follows the network's clock every frame (a countdown).</summary>
internal interface IFrameTicking
{
    void Tick(double now);
}
