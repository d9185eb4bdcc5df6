using Engine.Core;

namespace Shell.Ads;

/// <summary>The state one format's <see cref="FullScreenAdPool{TAd, TResult}"/> works on; the managers expose it under their own names.</summary>
internal class FullScreenAdState<TAd, TResult>
    where TAd : class
{
    public Component? routineHost;

    public Action<TResult>? callback;

    /// <summary>Set by the first initialisation; its presence marks the format as started.</summary>
    public string? adUnitId;

    /// <summary>The ad on screen, from the play until it closes or fails to show.</summary>
    public TAd? currentAd;

    /// <summary>Loaded ads not yet shown, the newest first.</summary>
    public List<TAd?> pool = new();
}
