using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// The members of object called on a nullable, empty or not: an empty one hashes to 0, prints as
/// "" and equals only null, without a dereference; a full one asks its value.
/// </summary>
public class NullableReceiverTests
{
    // Each row: the underlying type and a value of it. The program calls every member on an empty and
    // a full nullable, directly, through a type argument, and from a field and an array element.
    [Theory]
    [InlineData("int", "42")]
    [InlineData("double", "2.5")]
    [InlineData("E", "E.B")]
    [InlineData("P", "new P(3, 4)")]
    [InlineData("Named", "new Named(7)")]
    [InlineData("Vec3", "new Vec3(1, 2, 3)")]
    public void Object_members_of_an_empty_or_full_nullable_run_like_native(string type, string value)
    {
        var source = $$"""
            using Interpreter.Tests;
            enum E { A, B = 7 }
            struct P { public int X, Y; public P(int x, int y) { X = x; Y = y; } }
            struct Named { public int N; public Named(int n) { N = n; }
              public override string ToString() => "named " + N;
              public override int GetHashCode() => N * 31;
              public override bool Equals(object o) => o is Named other && other.N == N; }
            class Holder { public {{type}}? F; }
            public static class Program {
                static string Members({{type}}? n, object other) {
                    var expected = n.HasValue ? n.GetValueOrDefault().GetHashCode() : 0;
                    return $"[{n.ToString()}] {n.GetHashCode() == expected} {n.Equals(null)} {n.Equals(other)} {n.Equals(n)} {n.HasValue} {n.GetValueOrDefault()};";
                }
                static string Generic<T>(T x, object other) => $"[{x.ToString()}] {x.GetHashCode() == (x == null ? 0 : ((object)x).GetHashCode())} {x.Equals(null)} {x.Equals(other)};";
                public static string Run() {
                    {{type}}? empty = null;
                    {{type}}? full = {{value}};
                    var h = new Holder { F = full };
                    var a = new {{type}}?[] { null, full };
                    var s = Members(empty, {{value}}) + Members(full, {{value}}) + Members(full, "other");
                    s += Generic(empty, {{value}}) + Generic<{{type}}?>(full, {{value}});
                    s += $"[{empty.ToString()}] {empty.GetHashCode()} {empty.Equals(null)} {empty.Equals({{value}})};";
                    s += $"[{h.F.ToString()}] {h.F.Equals(null)} [{a[0].ToString()}] {a[0].GetHashCode()} {a[0].Equals(null)} [{a[1].ToString()}] {a[1].Equals({{value}})};";
                    h.F = null;
                    return s + $"[{h.F.ToString()}] {h.F.GetHashCode()} {h.F.Equals(full)}";
                } }
            """;
        var module = TestCompiler.Compile(TestCompiler.Usings + source, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run").ToString();
        Assert.Equal(native, Differential.Interpreted(module, "Program", "Run").ToString());
        Assert.Equal(native, Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), new Vec3Binder())).ToString());
    }
}
