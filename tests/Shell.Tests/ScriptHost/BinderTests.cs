/*
 * Runs small C# programs twice, once in the script interpreter through ScriptHostRig and once
 * natively by reflection, and requires equal results. No expected vectors are written down: the
 * native run of the same source supplies them, so the tests follow the engine's own arithmetic.
 * Each theory row is a piece of method body that gets wrapped into a module with a Program.Run
 * returning text. The first theory covers the range of operations, the second operands that are
 * also the destination, the third exact bits over extreme floats. The last test measures
 * allocation instead of values.
 */
using System.Reflection;
using Shell.Tests.TestSupport;

namespace Shell.Tests.ScriptHost;

/// <summary>The vector and rotation binders: interpreted code gives what the same code gives natively, thresholds included, without allocating.</summary>
public sealed class BinderTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each row, so every row has its own
    /// interpreter and no static script field carries over.
    /// </summary>
    private readonly ScriptHostRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each row is the body of a method that returns a string, so the comparison covers the text
    /// forms too. In the first row 3 + 1e-6 is a different float from 3, since floats near 3 lie
    /// about 2.4e-7 apart; "equal" can therefore come only from the threshold, not from rounding.
    /// </summary>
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
        // The row becomes the body of Program.Run. MainManager.Init is the start function expected
        // of game logic; it is empty here, so starting the module changes nothing the test looks
        // at.
        string source = "public static class MainManager { public static void Init() { } } public static class Program { public static string Run() { " + body + " } }";

        rig.Start(source);

        // The native result is the expected value and the interpreted one the actual, so a failure
        // message shows the engine's answer first.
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
    [InlineData("var a = new Vector3(1, 2, 3); Vector3? n = a; object o = new Vector3(-1, 4, 0.5f); var c = n.Value + a; var d = (Vector3)o - a; var e = a + (Vector3)o; var f = Vector3.Cross(n.Value, (Vector3)o); return c + \" \" + d + \" \" + e + \" \" + f;")]
    public void Bound_operations_on_operands_that_are_also_the_destination_run_as_natively(string body)
    {
        // The helpers and types supply the storage the rows need: an instance field and a static
        // field in Holder, a struct in Body, and a struct inside a class in Rig. Step takes d by
        // value, so in Step(ref a, a) it keeps the old vector while p changes. With a = (3, 1, 4),
        // p becomes (6, 2, 8), its cross product with d is zero, and the result is (6, 2, 8).
        // Turned overwrites its own parameter, and the row prints a again afterwards to show that
        // the caller's vector is untouched.
        string source = "public static class MainManager { public static void Init() { } } public static class Program { public static string Run() { " + body + " }"
            + " static void Step(ref Vector3 p, Vector3 d) { p = p + d; p = Vector3.Cross(p, d) + p; }"
            + " static Vector3 Turned(Vector3 v, Vector3 d) { v = Vector3.Cross(v, d); var w = v + d; w = w + w; return w; } }"
            + " public class Holder { public Vector3 V; public static Vector3 S; } public struct Body { public Vector3 P, V; } public class Rig { public Body B; }";

        // Starting the module must come before Run, which looks up Program in what was started.
        rig.Start(source);

        // Writing one component of a destination before the others are read would change the
        // operand in rows such as a = Vector3.Cross(a, b), and the two texts would differ.
        Assert.Equal(Native(source), rig.Run("Program", "Run"));
    }

    // The operations the executor runs on storage give the engine's results bit for bit, over NaN,
    // infinities, negative zero, the smallest subnormal, the largest floats and the lengths either
    // side of the normalising threshold, with operands and
    // results that are locals, the destination itself, fields, array elements, ref and in
    // parameters and structs inside structs.
    [Theory]
    [InlineData("t += Bits(a + b) + Bits(a - b) + Bits(-a) + Bits(a * s) + Bits(s * a) + Bits(a / s) + Bits(Vector3.Cross(a, b));")]
    [InlineData("t += Bits(p + q) + Bits(p - q) + Bits(-p) + Bits(p * s) + Bits(s * p) + Bits(p / s);")]
    [InlineData("var c = a; c = c + c; var d = b; d = a - d; var e = a; e = Vector3.Cross(e, b); var g = b; g = Vector3.Cross(a, g); var k = a; k = Vector3.Cross(k, k); var h = a; h = h * s; h = s * h; h = h / s; h = -h; t += Bits(c) + Bits(d) + Bits(e) + Bits(g) + Bits(k) + Bits(h);")]
    [InlineData("var c = p; c = c + c; var d = q; d = p - d; var h = p; h = h * s; h = s * h; h = h / s; h = -h; t += Bits(c) + Bits(d) + Bits(h);")]
    [InlineData("var o = new Holder { V = a, W = b, P = p }; o.V = o.V + o.W; o.W = o.V - o.W; o.V = Vector3.Cross(o.W, o.V); Holder.S = o.V * s; Holder.S = Holder.S / s; o.P = -(o.P + q); t += Bits(o.V) + Bits(o.W) + Bits(Holder.S) + Bits(o.P);")]
    [InlineData("var arr = new[] { a, b }; arr[1] = arr[0] - arr[1]; arr[0] = Vector3.Cross(arr[0], arr[1]); arr[0] = s * arr[0]; var e = arr[0] + arr[1]; var ps = new[] { p, q }; ps[0] = ps[0] / s - ps[1]; t += Bits(arr[0]) + Bits(arr[1]) + Bits(e) + Bits(ps[0]);")]
    [InlineData("var c = a; Step(ref c, b, s); Step(ref c, c, s); var r = p; Step2(ref r, q, s); t += Bits(c) + Bits(Turned(a, b, s)) + Bits(r);")]
    [InlineData("t += Bits(a.Normalized) + Bits(p.Normalized) + Bits(new Vector3(s, 0, 0).Normalized) + Bits(new Vector3(0, -s, 0).Normalized) + Bits(new Vector2(0, s).Normalized) + Bits(Vector3.One) + Bits(Vector3.Zero) + Bits(Vector2.One) + Bits(Vector2.Zero) + Bits((Vector3)p) + Bits((Vector2)a);")]
    [InlineData("var r = new Quaternion(a.X, b.Y, p.X, s); var u = new Quaternion(b.Z, q.Y, a.Y, p.Y); t += Bits(r * u) + Bits(u * r) + Bits(r * a) + Bits(u * b) + Bits(Quaternion.Identity * r) + Bits(r * Quaternion.Identity) + Bits(Quaternion.Identity);")]
    [InlineData("var r = new Quaternion(a.X, b.Y, p.X, s); var u = new Quaternion(b.Z, q.Y, a.Y, p.Y); var o = new Holder { V = a, P = p }; float d = Vector3.Dot(a, b) + Vector3.Dot(o.V, a); t += Bits(new Vector3(Vector3.Dot(a, b), a.Magnitude, a.SqrMagnitude)) + Bits(new Vector3(Vector2.Dot(p, q), p.Magnitude, o.P.SqrMagnitude)) + Bits(new Vector3(Quaternion.Dot(r, u), d, (a + b).Magnitude));")]
    [InlineData("var e = Quaternion.Euler(a); var f = Quaternion.Euler(b * 100f); var g = e; g = Quaternion.Euler(g.EulerAngles); var o = new Holder { V = a }; o.V = Quaternion.Euler(o.V).EulerAngles; t += Bits(e) + Bits(f) + Bits(e.EulerAngles) + Bits(g) + Bits(o.V) + Bits(Quaternion.Euler(a.X, b.Y, s));")]
    [InlineData("var c = a; c = c.Normalized; var r = new Quaternion(a.X, b.Y, p.X, s); r = r * r; var v = b; v = r * v; var w = p; Vector3 x3 = w; x3 = x3.Normalized; w = x3; w = w.Normalized; var o = new Holder { V = a, P = p }; o.V = o.V.Normalized; o.V = r * o.V; o.P = o.V; Holder.S = o.P; var arr = new[] { a, b }; arr[1] = arr[0].Normalized; arr[0] = r * arr[1]; t += Bits(c) + Bits(r) + Bits(v) + Bits(x3) + Bits(w) + Bits(o.V) + Bits(o.P) + Bits(Holder.S) + Bits(arr[0]) + Bits(arr[1]);")]
    [InlineData("var r = new Rig(); r.B.P = a; r.B.V = b; r.B.P = r.B.P + r.B.V; r.B.V = Vector3.Cross(r.B.V, r.B.P); var y = new Body { P = b, V = a }; y.P = -y.P * s; y.V = y.V - r.B.P; t += Bits(r.B.P) + Bits(r.B.V) + Bits(y.P) + Bits(y.V);")]
    public void Bound_operations_give_the_engines_results_bit_for_bit(string body)
    {
        // The row replaces BODY inside a double loop over 14 floats, so it runs 196 times and
        // appends to t. The shifted indexes mix the values: for i = 0 and j = 1, a is (0, -0, -0),
        // b is (-0, -0, 0), p is (infinity, -0), q is (0, infinity) and s is 1.5. Step takes d
        // with "in" here, so in Step(ref c, c, s) d is the same storage as x and changes with each
        // assignment. After x = x + d both hold twice the old vector, and the interpreter must
        // reproduce that.
        string source = """
            public static class MainManager { public static void Init() { } }
            public static class Program
            {
                static readonly float[] F = { 0f, -0f, 1.5f, -2.25f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e-45f, 3.4e38f, -3.4e38f, 0.1f, 7e-39f, 9.99999975e-06f, 1.00000007e-05f };
                static string Bits(Vector3 v) => System.BitConverter.SingleToInt32Bits(v.X) + "," + System.BitConverter.SingleToInt32Bits(v.Y) + "," + System.BitConverter.SingleToInt32Bits(v.Z) + " ";
                static string Bits(Quaternion v) => System.BitConverter.SingleToInt32Bits(v.X) + "," + System.BitConverter.SingleToInt32Bits(v.Y) + "," + System.BitConverter.SingleToInt32Bits(v.Z) + "," + System.BitConverter.SingleToInt32Bits(v.W) + " ";
                static string Bits(Vector2 v) => System.BitConverter.SingleToInt32Bits(v.X) + "," + System.BitConverter.SingleToInt32Bits(v.Y) + " ";
                static void Step(ref Vector3 x, in Vector3 d, float s) { x = x + d; x = Vector3.Cross(x, d) - x; x = d * s + x; }
                static void Step2(ref Vector2 x, in Vector2 d, float s) { x = x - d; x = x / s + d; x = -x; }
                static Vector3 Turned(Vector3 v, Vector3 d, float s) { v = Vector3.Cross(v, d); var w = v + d; w = s * w; return w; }
                public static string Run()
                {
                    string t = "";
                    int n = F.Length;
                    for (int i = 0; i < n; i++)
                        for (int j = 0; j < n; j++)
                        {
                            var a = new Vector3(F[i], F[j], F[(i + j) % n]);
                            var b = new Vector3(F[j], F[(3 * i + 1) % n], F[i]);
                            var p = new Vector2(F[(i + 5) % n], F[j]);
                            var q = new Vector2(F[i], F[(2 * j + 3) % n]);
                            float s = F[(i + 2 * j) % n];
                            BODY
                        }
                    return t;
                }
            }
            public class Holder { public Vector3 V, W; public Vector2 P; public static Vector3 S; }
            public struct Body { public Vector3 P, V; }
            public class Rig { public Body B; }
            """.Replace("BODY", body);

        // Bits writes each component as the integer of its bit pattern, 1f being 1065353216, which
        // tells 0 from -0 and one NaN from another. It ends each vector with a space and puts
        // commas between components, so splitting at spaces gives one entry per vector.
        rig.Start(source);

        // Compared vector by vector, so that a failure names the first vector that differs.
        Assert.Equal(Native(source).Split(' '), ((string)rig.Run("Program", "Run")!).Split(' '));
    }

    /// <summary>
    /// Runs the same loop twice and measures only the second run, so that the cost of first use
    /// does not count as a cost of the arithmetic.
    /// </summary>
    [Fact]
    public void Vector_arithmetic_through_the_binders_allocates_nothing()
    {
        // The loop feeds s into each next round and leaves it in a static field, so the work has a
        // visible result and Loop need not return a vector, which would have to be boxed.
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
        // The unmeasured run comes first; whatever is set up once on first execution is paid for
        // here.
        rig.Run("Program", "Loop");

        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it. It also means that the script has to run on the calling thread to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The call into the interpreter lies inside the measured span, so its own small cost
        // counts as well.
        rig.Run("Program", "Loop");
        // The limit below leaves room for a fixed cost per call but not for one per round: a
        // single object of 24 bytes in each of the 2,000 rounds would already come to 48,000
        // bytes.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 2,000 rounds of 14 operations: one boxed vector per operation would be over 600 KB.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated");
    }

    /// <summary>The same module's Program.Run, run by the runtime itself.</summary>
    private static string Native(string source)
    {
        // Loading from bytes gives a new assembly on each call, so static fields such as Holder.S
        // begin at their defaults here, as they do in the newly started script.
        Assembly assembly = Assembly.Load(ScriptModules.Compile(source));
        // Program has no namespace, so its bare name finds it. Run is static, hence the null
        // target, and it must be public for GetMethod to see it. An exception inside it arrives
        // wrapped in a TargetInvocationException.
        return (string)assembly.GetType("Program")!.GetMethod("Run")!.Invoke(null, null)!;
    }
}
