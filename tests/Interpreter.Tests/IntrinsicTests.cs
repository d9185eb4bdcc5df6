/*
 * Checks that certain members run through the interpreter's dedicated paths and still give native
 * results. Cases supplies small programs, each with a text fragment that betrays the path taken.
 * The test compares the program with native execution, runs it again in its own domain, and
 * searches the dump of Run's compiled code together with a line from Describe for each fast
 * invoker found there.
 */
using System.Reflection;
using Interpreter.Interop;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// The members the interpreter runs in a way of its own: each program runs as natively, and its
/// translated code shows that the member took its own way (an instruction, a routine, an invoker
/// written out for it, a math lambda) rather than the general native call, which gives the same
/// results, only slower.
/// </summary>
public class IntrinsicTests
{
    /// <summary>
    /// The third string is searched for verbatim, so renaming an invoker or routine in the
    /// interpreter means changing it here too. Each program needs a parameterless Run in Program,
    /// because the test looks it up by that name and arity.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "a string's characters", """
            public static class Program { public static string Run() {
                var s = "intrinsic " + 42; int h = 7;
                for (int i = 0; i < s.Length; i++) h = h * 31 + s[i];
                return h.ToString(); } }
            """, "StrChar" },
        { "a span's elements", """
            public static class Program { public static string Run() {
                var a = new[] { 3, 1, 4, 1, 5 }; Span<int> s = a; s[2] = 9;
                return s.Length + ":" + s[2] + ":" + a[2]; } }
            """, "::get_Item]" },
        { "a params span, made through the module's buffer helpers", """
            public static class Program {
                static int Sum(params ReadOnlySpan<int> xs) { int t = 0; foreach (var x in xs) t = t * 10 + x; return t; }
                public static string Run() { int n = DateTime.Now.Year > 0 ? 2 : 0; return Sum(n, n + 1, n + 5).ToString(); } }
            """, "InlineArrayAsReadOnlySpan" },
        { "a list's items", """
            public static class Program { public static string Run() {
                var l = new List<int> { 4, 5 }; l.Add(6); int t = 0;
                for (int i = 0; i < l.Count; i++) t = t * 10 + l[i];
                return t.ToString(); } }
            """, "invoker ListItem`1" },
        { "a list's enumerator", """
            public static class Program { public static string Run() {
                var l = new List<string> { "a", "b", "c" }; var sb = new StringBuilder();
                foreach (var x in l) sb.Append(x);
                return sb.ToString(); } }
            """, "invoker ListMoveNext`1" },
        { "a dictionary's lookups", """
            public static class Program { public static string Run() {
                var d = new Dictionary<string, int> { ["x"] = 1 }; d["y"] = 2;
                return (d.TryGetValue("y", out var v) ? v : -1) + ":" + d.ContainsKey("z"); } }
            """, "invoker DictionaryTryGetValue`2" },
        { "a math function", """
            public static class Program { public static string Run() {
                double t = 0; for (int i = 1; i < 5; i++) t += Math.Sin(i);
                return t.ToString("R"); } }
            """, "over Intrinsics" },
        { "a double's square root, at the edges", """
            public static class Program { public static string Run() {
                var xs = new[] { 2.0, 0.0, -0.0, -1.0, double.PositiveInfinity, double.NegativeInfinity, double.NaN, double.Epsilon, double.MaxValue };
                var sb = new StringBuilder();
                foreach (var x in xs) sb.Append(BitConverter.DoubleToInt64Bits(Math.Sqrt(x))).Append(' ');
                return sb.ToString(); } }
            """, "SqrtD" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_as_natively_through_its_own_code(string name, string source, string expected)
    {
        // The name serves only to label the case in test results.
        Assert.NotNull(name);
        // Equal results alone can't show which path was taken, since the general call would give
        // them too; the text search below settles that.
        Differential.AssertSame(source);
        var domain = new ScriptDomain();
        domain.LoadModule(TestCompiler.Compile(TestCompiler.Usings + source));
        domain.Invoke("Program", "Run", null);
        var compiled = domain.GetScriptType("Program")!.GetMethod("Run", 0)!.Compiled;
        // OfType drops null operands and other kinds, leaving call sites whose InPlace holds a
        // fast invoker.
        var invokers = compiled.Code.Select(c => c.Operand).OfType<NativeCallSite>().Select(site => site.InPlace).OfType<FastInvoker>().Select(Describe);
        // A case may match either half: fragments starting with "invoker" have the form Describe
        // writes.
        var described = compiled.Dump() + string.Join("\n", invokers);
        Assert.True(described.Contains(expected, StringComparison.Ordinal), $"{expected} not in the code of Run:\n{described}");
    }

    /// <summary>The invoker that runs a native call read in place, and the type that declares the delegate it calls.</summary>
    private static string Describe(FastInvoker invoker)
    {
        // The reflected name of a generic type carries its arity, hence expected texts such as
        // ListItem`1.
        var text = "invoker " + invoker.GetType().Name;
        var target = invoker.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Select(f => f.GetValue(invoker)).OfType<Delegate>().FirstOrDefault();
        // A lambda's method usually belongs to a nested class made by the compiler, so the outer
        // class is preferred, as in "over Intrinsics". An invoker without a delegate field gets
        // its type name alone.
        return target?.Method.DeclaringType is { } declaring ? text + " over " + (declaring.DeclaringType ?? declaring).Name : text;
    }
}
