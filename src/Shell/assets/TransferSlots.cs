using Engine.Networking;

namespace Shell.Assets;

/// <summary>
/// The download queue's transfers in flight: at most <see cref="ResManager.maxDownload"/> run at
/// once, and a transfer that ends starts the next waiting one at once, on the thread it ended on,
/// instead of at the next frame's pump. Waiting transfers start in queue order (lowest order
/// first). Only requests are started here; every state the game sees is changed by the pump.
/// </summary>
internal sealed class TransferSlots(int capacity)
{
    private readonly Lock gate = new();
    private readonly PriorityQueue<WebRequest, long> waiting = new();
    private int running;

    /// <summary>Transfers running now.</summary>
    public int Running
    {
        get { lock (gate) { return running; } }
    }

    /// <summary>Starts <paramref name="request"/> when a slot is free, else when one frees up.</summary>
    public void Add(WebRequest request, long order)
    {
        lock (gate)
        {
            waiting.Enqueue(request, order);
        }
        StartWaiting();
    }

    /// <summary>Forgets the waiting transfers (they are never sent); running ones keep their slots until they end.</summary>
    public void Clear()
    {
        lock (gate)
        {
            waiting.Clear();
        }
    }

    private void StartWaiting()
    {
        while (true)
        {
            WebRequest? next;
            lock (gate)
            {
                if (running >= capacity || !waiting.TryDequeue(out next, out _))
                {
                    return;
                }
                if (next.IsDone)
                {
                    // Cancelled while it waited: it takes no slot.
                    continue;
                }
                running++;
            }
            try
            {
                next.Send();
            }
            catch (ObjectDisposedException)
            {
                // Released with the queue before its turn came.
                lock (gate)
                {
                    running--;
                }
                continue;
            }
            next.Completion.ContinueWith(_ => Ended(), TaskContinuationOptions.ExecuteSynchronously);
        }
    }

    private void Ended()
    {
        lock (gate)
        {
            running--;
        }
        StartWaiting();
    }
}
