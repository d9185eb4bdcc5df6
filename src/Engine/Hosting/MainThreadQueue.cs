using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// Runs actions posted from any thread on an engine's main thread: at the start of the next frame
/// (the input phase), in the order they were posted. An action that throws is logged and the rest run.
/// </summary>
public sealed class MainThreadQueue : IDisposable
{
    private readonly ConcurrentQueue<Action> actions = new();

    public MainThreadQueue(EngineHost host)
    {
        Host = host;
        host.InputPhase += RunPosted;
    }

    /// <summary>The engine whose frames run the posted actions.</summary>
    public EngineHost Host { get; }

    public void Post(Action action) => actions.Enqueue(action);

    /// <summary>Stops running posted actions; those not yet run are dropped.</summary>
    public void Dispose()
    {
        Host.InputPhase -= RunPosted;
        actions.Clear();
    }

    private void RunPosted()
    {
        // Only what was posted before this frame began; an action that posts runs its follow-up next frame.
        int count = actions.Count;
        for (int i = 0; i < count && actions.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"A callback posted to the main thread failed: {e}");
            }
        }
    }
}
