namespace ContentServer;

/// <summary>Thread-safe draws for the fault shares.</summary>
internal sealed class FaultDice(int? seed)
{
    private readonly Random random = seed is { } s ? new Random(s) : new Random();
    private readonly Lock gate = new();

    /// <summary>True with the given probability; exactly never at 0 and always at 1.</summary>
    public bool Roll(double share)
    {
        if (share <= 0)
        {
            return false;
        }
        if (share >= 1)
        {
            return true;
        }
        lock (gate)
        {
            return random.NextDouble() < share;
        }
    }
}
