/*
 * Checks how interpreted code deals with spans, in two groups. The programs in ParamsSpans must
 * behave as they do natively, so they go through Differential.AssertSame, which needs no expected
 * value. The bodies given to the second theory are expected to fail under the interpreter, so that
 * test compiles the program itself, runs it only through Differential.Interpreted and searches the
 * outcome text. A span operation that gains support therefore belongs in the first group, and its
 * entry in the second has to go.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Params collections passed as spans, fixed-size buffers, spans over arrays, lists and stackalloc, and the spans interpreted code cannot hold.</summary>
public class SpanTests
{
    // Compiled against the running runtime, these calls bind to the span overloads of the class library.
    public static TheoryData<string, string> ParamsSpans => Programs.Table(
        ("string members", """
            class Note { public int N; public override string ToString() => "note" + N; }
            public static class Program { public static string Run() {
                string a = "a", b = "b"; object n = new Note { N = 3 };
                var concat = string.Concat(a, b, a, b, a);
                var format = string.Format("{0}-{1}-{2}-{3}", 1, "x", n, 2.5);
                var join = string.Join(",", 1, n, "z");
                return concat + " " + format + " " + join + " " + System.IO.Path.Combine("p", "q", "r", "s", "t"); } }
            """),
        ("a generic method taking a params span", """
            public static class Program {
                static async Task<string> Step(string s) { await Task.Yield(); return s; }
                public static string Run() => string.Concat(Task.WhenAll(Step("p"), Step("q"), Step("r")).Result); }
            """),
        ("console output", """
            public static class Program { public static string Run() {
                System.Console.WriteLine("{0} {1} {2} {3}", 1, 2, 3, 4);
                return "done"; } }
            """),
        ("a buffer the module defines", """
            [System.Runtime.CompilerServices.InlineArray(4)] struct Buffer { private int first; }
            [System.Runtime.CompilerServices.InlineArray(3)] struct Names { private string first; }
            public static class Program { public static string Run() {
                var b = new Buffer(); for (int i = 0; i < 4; i++) b[i] = i * 10; b[2] += 5;
                var copy = b; copy[0] = 99;
                var names = new Names(); names[0] = "x"; names[2] = "z";
                var failed = "";
                try { var k = 4; b[k] = 1; } catch (System.IndexOutOfRangeException e) { failed = e.GetType().Name; }
                return $"{b[0]} {b[1]} {b[2]} {b[3]} {copy[0]} {names[0]}{names[1]}{names[2]} {failed}"; } }
            """),
        ("spans over arrays, strings and constant data", """
            public static class Program {
                static int Sum(System.ReadOnlySpan<int> s) { var t = 0; for (int i = 0; i < s.Length; i++) t += s[i]; return t; }
                static void Fill(System.Span<int> s, int v) { for (int i = 0; i < s.Length; i++) s[i] = v + i; }
                public static string Run() {
                    var a = new int[4]; Fill(a, 5); System.Span<int> view = a; view[0] = 100;
                    System.ReadOnlySpan<int> data = new[] { 1, 2, 3, 4, 5 };
                    var n = 0; foreach (var c in "abc".AsSpan()) n += c;
                    System.Span<int> empty = default;
                    var failed = ""; try { view[4] = 1; } catch (System.IndexOutOfRangeException e) { failed = e.GetType().Name; }
                    return $"{a[0]} {a[3]} {Sum(a)} {Sum(data)} {data.ToArray().Length} {n} {empty.IsEmpty} {view.Length} {failed}"; } }
            """),
        ("slices, copies and searches", """
            public static class Program { public static string Run() {
                int[] a = [1, 2, 3, 4, 5, 6];
                var mid = a.AsSpan(1, 4); mid[0] = 20; var tail = mid.Slice(2); tail.Fill(9);
                var head = new System.Span<int>(a, 0, 2); head.CopyTo(a.AsSpan(4));
                System.ReadOnlySpan<char> word = "interpreter".AsSpan(5); var part = word.Slice(0, 3).ToString();
                var failed = ""; try { mid.Slice(3, 2); } catch (System.ArgumentOutOfRangeException e) { failed = e.Message; }
                var shortCopy = ""; try { a.AsSpan().CopyTo(mid); } catch (System.ArgumentException e) { shortCopy = e.Message; }
                var found = $"{a.AsSpan().IndexOf(9)} {mid.Contains(20)} {a.AsSpan(0, 2).SequenceEqual(new[] { 1, 20 })}";
                a.AsSpan(5).Clear();
                return $"{string.Join(",", a)} {mid.Length} {tail.ToArray().Length} {part} {found} | {failed} | {shortCopy}"; } }
            """),
        ("stackalloc and collection expressions", """
            public static class Program { public static string Run() {
                System.Span<int> squares = stackalloc int[5]; for (int i = 0; i < squares.Length; i++) squares[i] = i * i;
                System.Span<double> none = stackalloc double[0];
                int[] x = [1, 2]; string[] names = ["p", "q"];
                System.Collections.Generic.List<string> list = ["a", "b", "c"]; list.Add("d");
                var inner = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list); inner[0] = "z";
                return $"{squares[4]} {none.IsEmpty} {x.Length} {string.Join("", names)} {string.Join("", list)} {inner.Length}"; } }
            """));

    /// <summary>
    /// Results depend on views sharing memory with their source. In the slices case, mid covers
    /// a[1] to a[4], so mid[0] = 20 changes a[1], and tail.Fill(9) sets a[3] and a[4]. Copying
    /// head, now 1 and 20, over a[4] and a[5] gives 1,20,3,9,1,20, and the last Clear turns the
    /// final 20 into 0. Inline array buffers act the other way: copy = b duplicates the elements,
    /// so copy[0] is 99 while b[0] stays 0. That program indexes with the variable k because the
    /// compiler rejects a constant index outside the buffer.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParamsSpans))]
    public void Params_spans_and_buffers_run_like_native(string name, string source) =>
        Assert.NotNull(name + Differential.AssertSame(source));

    // Spans other than a params collection cannot be held: the call fails when it runs, naming the
    // method, and what the method did before it stands.
    [Theory]
    [InlineData("return int.Parse(\"12\".AsSpan()).ToString();", "System.Int32.Parse")]
    [InlineData("return \" a \".AsSpan().Trim().Length.ToString();", "System.MemoryExtensions.Trim")]
    public void Other_spans_fail_when_the_call_runs_naming_the_method(string body, string method)
    {
        // The write comes before the tested body, so its text can reach the output only if Run
        // starts and the failure waits until the call is reached.
        var source = "public static class Program { public static string Run() { System.Console.Write(\"before \"); " + body + " } }";
        // The usings go in front because C# requires using directives to precede type
        // declarations.
        var module = TestCompiler.Compile(TestCompiler.Usings + source);
        // A throw inside Run does not surface as an exception here: it becomes part of the
        // outcome, whose text carries both the error and the console output.
        var outcome = Differential.Interpreted(module, "Program", "Run").ToString();
        // The match includes the full type and method name, so a failure from some other call, or
        // a general message, does not pass.
        Assert.Contains("NotSupportedException: " + method + " takes or returns a span", outcome);
        // This would fail if the method were refused as a whole before its first statement ran,
        // even with the right error message.
        Assert.Contains("before ", outcome);
    }
}
