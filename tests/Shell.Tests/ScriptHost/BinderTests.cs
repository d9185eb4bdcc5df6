using System.Reflection;
using Shell.Tests.TestSupport;

namespace Shell.Tests.ScriptHost;

/// <summary>The vector and rotation binders: interpreted code gives what the same code gives natively, thresholds included, without allocating.</summary>
public sealed class BinderTests : IDisposable
{
    private readonly ScriptHostRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    // The equality thresholds: 1e-6 apart is equal, 1e-4 apart is not; inequality is always the opposite.
    [InlineData("var a = new Vector3(1, 2, 3); var b = a + new Vector3(0, 0, 1e-6f); var c = a + new Vector3(0, 0, 1e-4f); return (a == b) + \" \" + (a != b) + \" \" + (a == c) + \" \" + (a != c);")]
    [InlineData("var a = new Vector2(1, 2); var b = a + new Vector2(1e-6f, 0); var c = a - new Vector2(0, 1e-4f); return (a == b) + \" \" + (a != b) + \" \" + (a == c) + \" \" + (a != c);")]
    // Normalising below and above the length threshold.
    [InlineData("return new Vector3(1e-6f, 0, 0).Normalized + \" \" + new Vector3(1e-4f, 0, 0).Normalized + \" \" + new Vector2(0, 1e-6f).Normalized + \" \" + new Vector2(0, -1e-4f).Normalized;")]
    // Angles and equality of rotations: itself, its negation, a dot product of 0.9999995.
    [InlineData("var q = Quaternion.Euler(10, 20, 30); var n = new Quaternion(-q.X, -q.Y, -q.Z, -q.W); var near = new Quaternion(0, 0, 0, 0.9999995f); return Quaternion.Angle(q, q) + \" \" + Quaternion.Angle(q, n) + \" \" + (Quaternion.Identity == near) + \" \" + (Quaternion.Identity != near) + \" \" + (q == n) + \" \" + Quaternion.Angle(Quaternion.Identity, Quaternion.Euler(0, 90, 0));")]
    // Construction as an expression and into a variable, from two numbers: z is 0 and every component is written.
    [InlineData("var v = new Vector3(9, 9, 9); Log.Info(v.ToString()); v = new Vector3(1, 2); var w = new Vector3(4, 5); var q = new Quaternion(1, 2, 3, 4); q = new Quaternion(0, 0, 0, 1); var p = new Vector2(7, 8); p = new Vector2(-1, -2); return v + \" \" + w + \" \" + q + \" \" + p;")]
    // The text forms.
    [InlineData("return new Vector2(1.5f, 2) + \" \" + Vector3.One + \" \" + Quaternion.Identity + \" \" + Vector2.Zero + \" \" + Vector3.Zero + \" \" + Vector2.One;")]
    // Every other redirected operation, chained.
    [InlineData("""
        var a = new Vector3(1.5f, -2, 0.25f); var b = new Vector3(-0.5f, 4, 3);
        var s = (a + b) * 2f - 0.5f * b / 3f; var m = -s;
        var text = s + " " + m + " " + Vector3.Dot(a, b) + " " + Vector3.Cross(a, b) + " " + Vector3.Distance(a, b) + " " + a.Magnitude + " " + a.SqrMagnitude + " " + b.Normalized;
        var c = new Vector2(3, -4); var d = new Vector2(0.5f, 2);
        var t = (c + d) * 1.5f - 2f * d / 4f; Vector3 lifted = -t; Vector2 dropped = b;
        text += " | " + t + " " + lifted + " " + dropped + " " + Vector2.Dot(c, d) + " " + Vector2.Distance(c, d) + " " + c.Magnitude + " " + c.SqrMagnitude + " " + c.Normalized;
        var q = Quaternion.Euler(new Vector3(30, 45, 60)); var r = Quaternion.Euler(-10, 5, 120) * q;
        text += " | " + r + " " + (r * a) + " " + Quaternion.Dot(q, r) + " " + Quaternion.Angle(q, r) + " " + r.EulerAngles + " " + (q == r) + " " + (q != r);
        return text;
        """)]
    public void Bound_values_run_as_they_do_natively(string body)
    {
        string source = "public static class MainManager { public static void Init() { } } public static class Program { public static string Run() { " + body + " } }";

        rig.Start(source);

        Assert.Equal(Native(source), rig.Run("Program", "Run"));
    }

    // The bound operations read their operands where they lie and write their result into the
    // variable it is stored to: operands that are also the destination, and operands that lie in
    // fields, array elements, ref parameters and structs inside structs.
    [Theory]
    [InlineData("var a = new Vector3(1, 2, 3); for (int i = 0; i < 3; i++) a = a + a; var b = new Vector3(-1, 0.5f, 2); a = Vector3.Cross(a, b); b = Vector3.Cross(a, b); return a + \" \" + b;")]
    [InlineData("var a = new Vector3(3, 4, 0); a = a.Normalized; var s = a * 2f; s = s - a; s = a * 3f - s; s = -s; return a + \" \" + s + \" \" + (s == a);")]
    [InlineData("var q = Quaternion.Euler(10, 20, 30); q = q * q; var v = new Vector3(1, 0, 0); v = q * v; v = Quaternion.Euler(v) * v; return q + \" \" + v;")]
    [InlineData("var p = new Vector2(1, 2); p = p + p; p = p * 2f; var w = new Vector2(-3, 1); w = p - w; p = w + p; return p + \" \" + w;")]
    [InlineData("var h = new Holder(); h.V = new Vector3(1, 2, 3); h.V = h.V + h.V; Holder.S = h.V + Holder.S; Holder.S = Vector3.Cross(Holder.S, h.V); return h.V + \" \" + Holder.S;")]
    [InlineData("var a = new[] { new Vector3(1, 2, 3), new Vector3(0, 1, 0) }; a[1] = a[1] + a[0]; a[0] = Vector3.Cross(a[0], a[1]); var e = a[0] + a[1]; return a[0] + \" \" + a[1] + \" \" + e;")]
    [InlineData("var a = new Vector3(1, 2, 3); var b = new Vector3(0, 0, 1); Step(ref a, b); Step(ref a, a); return a + \" \" + Turned(a, b) + \" \" + a;")]
    [InlineData("var body = new Body(); body.P = new Vector3(1, 2, 3); body.V = new Vector3(0, 1, 0); body.P = body.P + body.V; body.V = Vector3.Cross(body.V, body.P); var r = new Rig(); r.B = body; r.B.P = r.B.P + r.B.V; var p = r.B.P; p = p + body.P; return body.P + \" \" + body.V + \" \" + r.B.P + \" \" + p;")]
    public void Bound_operations_on_operands_that_are_also_the_destination_run_as_natively(string body)
    {
        string source = "public static class MainManager { public static void Init() { } } public static class Program { public static string Run() { " + body + " }"
            + " static void Step(ref Vector3 p, Vector3 d) { p = p + d; p = Vector3.Cross(p, d) + p; }"
            + " static Vector3 Turned(Vector3 v, Vector3 d) { v = Vector3.Cross(v, d); var w = v + d; w = w + w; return w; } }"
            + " public class Holder { public Vector3 V; public static Vector3 S; } public struct Body { public Vector3 P, V; } public class Rig { public Body B; }";

        rig.Start(source);

        Assert.Equal(Native(source), rig.Run("Program", "Run"));
    }

    [Fact]
    public void Vector_arithmetic_through_the_binders_allocates_nothing()
    {
        rig.Start("""
            public static class MainManager { public static void Init() { } }
            public static class Program
            {
                public static Vector3 Sink;
                public static void Loop()
                {
                    var a = new Vector3(1, 2, 3); var s = Vector3.Zero; var p = new Vector2(0.5f, 0.25f);
                    for (int i = 0; i < 2000; i++)
                    {
                        s = s + a * 0.5f - Vector3.One;
                        s = s.Normalized + Vector3.Cross(a, s) + (Vector3)(p * 2f);
                        var q = Quaternion.Euler(s) * Quaternion.Identity;
                        s = q * s;
                    }
                    Sink = s;
                }
            }
            """);
        rig.Run("Program", "Loop");

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run("Program", "Loop");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 2,000 rounds of 14 operations: one boxed vector per operation would be over 600 KB.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated");
    }

    /// <summary>The same module's Program.Run, run by the runtime itself.</summary>
    private static string Native(string source)
    {
        Assembly assembly = Assembly.Load(ScriptModules.Compile(source));
        return (string)assembly.GetType("Program")!.GetMethod("Run")!.Invoke(null, null)!;
    }
}
