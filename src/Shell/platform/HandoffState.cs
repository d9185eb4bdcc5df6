using Engine.Hosting;

namespace Shell.Platform;

/// <summary>The main-thread queue behind <see cref="MainThreadHandoff"/>, on the engine it is attached to.</summary>
internal sealed class HandoffState
{
    public MainThreadQueue? queue;
}
