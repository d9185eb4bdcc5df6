/*
 * Runs vector, rotation and colour operations once and folds the results into a single integer, so
 * every computed value feeds the return.
 */
using Engine.Mathematics;

namespace ScriptHostWarmup;

/// <summary>Vectors, rotations and colours, as the value binders keep them.</summary>
public static class Geometry
{
    public static int Run()
    {
        var a = new Vector3(1f, 2f, 3f);
        Vector3 b = Vector3.One;
        Vector3 sum = a + b;
        // With a = (1, 2, 3), sum goes from (2, 3, 4) to (3.5, 5, 6.5).
        sum = sum * 2f - a / 2f;
        Vector3 cross = Vector3.Cross(a, b);
        Quaternion turn = Quaternion.Euler(0f, 0f, 90f);
        Vector3 tip = turn * Vector3.Right;
        Vector2 flat = new Vector2(3f, 4f) + Vector2.One;
        Vector2 unit = flat.Normalized;
        var colour = new Color(0.5f, 0.25f, 1f);
        bool same = a == new Vector3(1f, 2f, 3f) && turn != Quaternion.Identity;
        string text = sum.ToString() + tip + flat;
        return (int)(sum.Magnitude + cross.SqrMagnitude + tip.Y * 10f + unit.X * 10f + colour.B * 4f) + (same ? 1 : 0) + text.Length;
    }
}
