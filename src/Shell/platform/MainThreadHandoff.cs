using Engine.Hosting;

namespace Shell.Platform;

/// <summary>
/// Hands SDK completions and ad events from whatever thread raised them to the engine's main thread:
/// posted actions run at the start of the next frame (the input phase), in the order they were posted.
/// The ad network and the consent SDK call back on their own threads; the ads service wraps every
/// handler it gives them with <see cref="Wrap"/>, which attaches the running engine on first use.
/// </summary>
public static class MainThreadHandoff
{
    private static HandoffState State => ShellContext.Current.Handoff;

    /// <summary>Runs the posted actions in <paramref name="host"/>'s frames; a second attach to the same host does nothing.</summary>
    public static void Attach(EngineHost host)
    {
        if (State.queue?.Host == host)
        {
            return;
        }
        Detach();
        State.queue = new MainThreadQueue(host);
    }

    /// <summary>Stops running posted actions and forgets those not yet run.</summary>
    public static void Detach()
    {
        State.queue?.Dispose();
        State.queue = null;
    }

    // Wrapping happens on the main thread, so that is where the running engine is attached; the
    // wrapped handler posts to the queue attached when it is called.
    public static Action Wrap(Action handler)
    {
        Attach(EngineHost.Current);
        return () => Post(handler);
    }

    public static Action<T> Wrap<T>(Action<T> handler)
    {
        Attach(EngineHost.Current);
        return value => Post(() => handler(value));
    }

    public static Action<T1, T2> Wrap<T1, T2>(Action<T1, T2> handler)
    {
        Attach(EngineHost.Current);
        return (first, second) => Post(() => handler(first, second));
    }

    private static void Post(Action action) => State.queue?.Post(action);
}
