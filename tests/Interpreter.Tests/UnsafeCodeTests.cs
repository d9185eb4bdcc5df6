using Interpreter.Loading;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// Modules built with unsafe code: <c>fixed</c> over arrays and strings, <c>stackalloc</c> into a
/// pointer, pointer arithmetic and comparisons; and the pointers the interpreter refuses at
/// translation because they would reach its own storage.
/// </summary>
public class UnsafeCodeTests
{
    public static TheoryData<string, string> Pointers => Programs.Table(
        ("fixed over an int array: p[i], p + i, increments and comparisons", """
            public static unsafe class Program { public static string Run() {
                var a = new[] { 3, 1, 4, 1, 5, 9, 2, 6 }; int sum = 0; var sb = new StringBuilder();
                fixed (int* p = a) {
                    for (int i = 0; i < a.Length; i++) sum += p[i] * (i + 1);
                    int* end = p + a.Length; for (int* q = p; q < end; q++) *q += 10;
                    int* mid = p + 4; sb.Append(*mid).Append(' ').Append(mid - p).Append(' ').Append(mid > p).Append(mid == p + 4).Append(mid != p).Append(' ');
                    p[7] = -p[0]; *(p + 1) = 77; int* back = end - 1; sb.Append(*back).Append(' ').Append(p[-0]); }
                return sb.Append(' ').Append(sum).Append(' ').Append(string.Join(",", a)).ToString(); } }
            """),
        ("fixed over a string and a char array", """
            public static unsafe class Program {
                static int Hash(string s) { int h = 17; fixed (char* p = s) { for (char* c = p; *c != '\0'; c++) h = h * 31 + *c; } return h; }
                public static string Run() {
                    var chars = "hello".ToCharArray();
                    fixed (char* p = chars) { p[0] = 'j'; *(p + 4) = 'y'; }
                    string text = "pointer"; int vowels = 0;
                    fixed (char* t = text) { for (int i = 0; i < text.Length; i++) if ("aeiou".IndexOf(t[i]) >= 0) vowels++; }
                    return $"{new string(chars)} {vowels} {Hash("abc")} {Hash("")}"; } }
            """),
        ("bytes, longs, doubles and reinterpreted reads", """
            public static unsafe class Program { public static string Run() {
                var bytes = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }; var longs = new long[] { 1L << 40, -5 }; var ds = new double[] { 0.5, 2.25 };
                var sb = new StringBuilder();
                fixed (byte* b = bytes) { sb.Append(*(int*)b).Append(' ').Append(((short*)b)[3]).Append(' '); *(uint*)(b + 4) = 0xDEADBEEF; b[0] ^= 0xFF; }
                fixed (long* l = longs) { l[1] *= l[0]; sb.Append(l[1]).Append(' '); }
                fixed (double* d = ds) { d[0] += d[1]; sb.Append(d[0]).Append(' ').Append(*(long*)d != 0).Append(' '); }
                return sb.Append(string.Join(",", bytes)).ToString(); } }
            """),
        ("stackalloc into a pointer, with and without an initializer", """
            public static unsafe class Program { public static string Run() {
                int n = 6; int* squares = stackalloc int[n]; for (int i = 0; i < n; i++) squares[i] = i * i;
                byte* flags = stackalloc byte[3]; flags[1] = 200; long total = 0; for (int* p = squares; p < squares + n; p++) total += *p;
                int* primes = stackalloc int[] { 2, 3, 5, 7 }; Span<int> view = new Span<int>(primes, 4); var tail = new ReadOnlySpan<int>(primes + 2, 2);
                return $"{total} {flags[0]} {flags[1]} {flags[2]} {primes[2]} {view[3]} {view.Length} {tail[0]}{tail[1]}"; } }
            """),
        ("pointers passed to methods and stored in locals of another type", """
            public static unsafe class Program {
                static int Sum(int* p, int count) { int s = 0; for (int i = 0; i < count; i++) s += *p++; return s; }
                static void Fill(byte* p, int count, byte v) { while (count-- > 0) *p++ = v; }
                public static string Run() {
                    var a = new int[] { 5, 6, 7, 8 }; var b = new byte[4]; void* raw;
                    fixed (int* p = a) { raw = p; }
                    fixed (byte* q = b) Fill(q + 1, 2, 9);
                    fixed (int* p = &a[1]) { return Sum(p, 3) + " " + string.Join(",", b) + " " + (raw != null); } } }
            """),
        ("null and empty arrays and strings in fixed", """
            public static unsafe class Program {
                static string Probe(int[] a) { fixed (int* p = a) { return p == null ? "null" : "set"; } }
                static string Probe(string s) { fixed (char* p = s) { return p == null ? "null" : ((int)*p).ToString(); } }
                public static string Run() => $"{Probe((int[])null)} {Probe(new int[0])} {Probe(new[] { 1 })} {Probe((string)null)} {Probe("")} {Probe("A")}"; }
            """),
        ("constant data read through a span property and a pointer", """
            public static unsafe class Program {
                static ReadOnlySpan<byte> Table => new byte[] { 9, 8, 7, 6, 5 };
                public static string Run() { var t = Table; int s = 0; for (int i = 0; i < t.Length; i++) s = s * 10 + t[i];
                    var copy = t.ToArray(); fixed (byte* p = copy) { p[4] = 1; s += *(p + 4); } return s + " " + copy.Length; } }
            """));

    [Fact]
    public void Fixed_over_a_string_compiled_for_netstandard_runs_like_native()
    {
        // Without string.GetPinnableReference the compiler pins the string and adds RuntimeHelpers.OffsetToStringData.
        var module = TestCompiler.CompileNetStandard("""
            public static unsafe class Program { public static string Run() {
                string s = "fixed"; int sum = 0; var copy = new char[5];
                fixed (char* p = s) fixed (char* q = copy) { for (int i = 0; i < s.Length; i++) { sum += p[i]; q[4 - i] = p[i]; } }
                return sum + " " + new string(copy); } }
            """);
        var native = Differential.Native(module, "Program", "Run");
        Assert.Equal(native.ToString(), Differential.Interpreted(module, "Program", "Run").ToString());
    }

    [Fact]
    public void A_pointer_past_its_block_fails_as_an_out_of_range_access()
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            public static unsafe class Program { public static int Run() { var a = new int[] { 1, 2 }; fixed (int* p = a) { return p[2]; } } }
            """);
        var outcome = Differential.Interpreted(module, "Program", "Run");
        Assert.StartsWith("System.IndexOutOfRangeException", outcome.Error);
    }

    [Theory]
    [MemberData(nameof(Pointers))]
    public void Unsafe_pointer_code_runs_like_native(string name, string source)
    {
        Assert.NotNull(name);
        // A debug build pins through locals and loads every pointer again: both shapes of the code.
        Differential.AssertSame(source);
        Differential.AssertSame(source, optimize: false);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "public static unsafe class Program { public static int Run() { int x = 5; int* p = &x; return *p; } }", "the address of a local" },
        { "struct P { public int X; } public static unsafe class Program { public static int Run() { var a = new P[2]; fixed (P* p = a) { return p->X; } } }", "a pointer to P cannot be made" },
        { "class C { public int F; } public static unsafe class Program { public static int Run() { var c = new C(); fixed (int* p = &c.F) { return *p; } } }", "the address of a local, an argument or a field" },
        { "unsafe struct B { public fixed int Cells[4]; } public static unsafe class Program { public static int Run() { var b = new B(); b.Cells[2] = 5; return b.Cells[2]; } }", "cannot be moved by arithmetic" },
        { "public static unsafe class Program { static int Read(int* p) => *p; public static int Run() { int y = 3; return Read(&y); } }", "the address of a local" },
        { "public static unsafe class Program { public static string Run() { var a = new[] { 'a', 'b' }; fixed (char* p = a) { return new string(p, 0, 2); } } }", "takes or returns an unmanaged pointer" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Pointers_into_interpreter_storage_are_refused_at_translation(string source, string message)
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + source);
        var domain = new ScriptDomain();
        domain.LoadModule(module);
        var e = Assert.Throws<InvalidScriptCodeException>(() => domain.TranslateAll());
        Assert.Contains(message, e.Message);
    }
}
