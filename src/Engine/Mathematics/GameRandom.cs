namespace Engine.Mathematics;

/// <summary>
/// The engine's one random generator, shared by all game code. Seeded from the clock at start-up
/// until <see cref="InitState"/> sets a seed. Main thread only.
/// </summary>
public static class GameRandom
{
    private static readonly RandomGenerator Generator = new(Environment.TickCount);

    /// <summary>Seeds the generator; the same seed gives the same sequence of draws.</summary>
    public static void InitState(int seed) => Generator.SetSeed(seed);

    /// <summary>An integer in [min, max); <paramref name="min"/> when max ≤ min.</summary>
    public static int Range(int min, int max) => Generator.Range(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Generator.Range(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Generator.Value();
}
