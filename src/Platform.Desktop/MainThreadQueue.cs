using System.Collections.Concurrent;
using Engine.Hosting;

namespace Platform.Desktop;

/// <summary>
/// Delivers SDK completions on the engine's main thread: actions posted from any thread run at
/// the start of the next frame, in the order they were posted.
/// </summary>
public sealed class MainThreadQueue : IDisposable
{
    private readonly ConcurrentQueue<Action> actions = new();
    private readonly EngineHost host;

    public MainThreadQueue(EngineHost host)
    {
        this.host = host;
        host.InputPhase += RunPosted;
    }

    public void Post(Action action) => actions.Enqueue(action);

    public void Dispose() => host.InputPhase -= RunPosted;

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
                Engine.Diagnostics.Log.Error($"An SDK completion failed: {e}");
            }
        }
    }
}
