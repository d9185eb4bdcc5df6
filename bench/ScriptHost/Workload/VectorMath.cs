using Engine.Mathematics;

namespace ScriptHostWorkload;

/// <summary>Vector and rotation arithmetic of the kind a game's per-frame code does.</summary>
public static class VectorMath
{
    public static Vector3 Sink;

    /// <summary>14 bound operations per round.</summary>
    public static void Run(int rounds)
    {
        var a = new Vector3(1f, 2f, 3f);
        var s = Vector3.Zero;
        var p = new Vector2(0.5f, 0.25f);
        for (int i = 0; i < rounds; i++)
        {
            s = s + a * 0.5f - Vector3.One;
            s = s.Normalized + Vector3.Cross(a, s) + (Vector3)(p * 2f);
            Quaternion q = Quaternion.Euler(s) * Quaternion.Identity;
            s = q * s;
        }
        Sink = s;
    }

    /// <summary>14 additions and scalings per round: the binders' call cost with the least arithmetic.</summary>
    public static void Adds(int rounds)
    {
        var a = new Vector3(1f, 2f, 3f);
        var s = Vector3.Zero;
        for (int i = 0; i < rounds; i++)
        {
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s + a;
            s = s - a * 13f;
        }
        Sink = s;
    }
}
