/*
 * Checks array behaviour by handing small C# programs to Differential.AssertSame. MultiDimensional
 * holds arrays of rank two and three, TypeSafety holds arrays seen through a base, interface or
 * object type, and PrimitiveElements holds the width, sign and bounds of primitive elements. One
 * theory per table passes each label and source to Check, which submits the source twice, the
 * second time with optimize set to false. The programs catch the exceptions they expect and write
 * a word for each into the returned string; the multi-dimensional index case instead lets its
 * exception leave Run.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Elements of primitive arrays, multi-dimensional arrays of every element kind, and the runtime's array type safety.</summary>
public class ArrayTests
{
    /// <summary>
    /// Struct elements must be changed in place through an index or a ref, yet copied when read
    /// into a local. In the first case g[1, 2] goes from 12 to 112 and the ref c sets the height of
    /// g[2, 3] to 9, while copy.Kind = -1 leaves g[0, 1] printing "1:0.5". The text ends in "3x4
    /// 1:0.5 2", the last number being the rank. In the three-dimensional case an element that was
    /// not assigned still has its default, so N++ takes it from 0 to 1 and the text is "x4 y1 True
    /// 12", with 2 * 2 * 3 = 12 elements.
    /// </summary>
    public static TheoryData<string, string> MultiDimensional => Programs.Table(
        ("two-dimensional array of an interpreted struct", """
            struct Cell { public int Kind; public float Height; public override string ToString() => Kind + ":" + Height; }
            public static class Program { public static string Run() {
                var g = new Cell[3, 4];
                for (int i = 0; i < 3; i++) for (int j = 0; j < 4; j++) g[i, j] = new Cell { Kind = i * 10 + j, Height = j * 0.5f };
                g[1, 2].Kind += 100; ref var c = ref g[2, 3]; c.Height = 9; var copy = g[0, 1]; copy.Kind = -1;
                var sb = new StringBuilder();
                foreach (var x in g) sb.Append(x).Append(' ');
                return sb.ToString() + g.GetLength(0) + "x" + g.GetLength(1) + " " + g[0, 1] + " " + g.Rank; } }
            """),
        ("three-dimensional array of an interpreted struct with a reference field", """
            struct Tag { public string Name; public int N; }
            public static class Program { public static string Run() {
                var g = new Tag[2, 2, 3]; g[1, 0, 2] = new Tag { Name = "x", N = 4 }; g[0, 1, 1].Name = "y"; g[0, 1, 1].N++;
                return $"{g[1, 0, 2].Name}{g[1, 0, 2].N} {g[0, 1, 1].Name}{g[0, 1, 1].N} {g[0, 0, 0].Name == null} {g.Length}"; } }
            """),
        ("two-dimensional array of a generic parameter", """
            struct P { public int X; public override string ToString() => "P" + X; }
            class Grid<T> { readonly T[,] cells; public Grid(int w, int h) { cells = new T[w, h]; }
                public T this[int x, int y] { get => cells[x, y]; set => cells[x, y] = value; }
                public ref T At(int x, int y) => ref cells[x, y];
                public string Dump() { var sb = new StringBuilder(); foreach (var c in cells) sb.Append(c).Append(','); return sb.ToString(); } }
            public static class Program {
                static T[,] Fill<T>(T v, int n) { var a = new T[n, n]; for (int i = 0; i < n; i++) a[i, i] = v; return a; }
                public static string Run() {
                    var a = new Grid<int>(2, 2); a[1, 0] = 5; a.At(0, 1) = 7;
                    var b = new Grid<string>(1, 2); b[0, 1] = "s";
                    var c = new Grid<P>(2, 1); c[1, 0] = new P { X = 3 }; c.At(0, 0).X = 8;
                    return a.Dump() + " " + b.Dump() + " " + c.Dump() + " " + Fill(new P { X = 1 }, 2)[1, 1] + " " + Fill(2.5, 3)[2, 2] + " " + Fill("q", 2)[0, 1]; } }
            """),
        ("a multi-dimensional array of an interpreted class and an enum", """
            enum Side { None, Left, Right }
            class Note { public int Lane; }
            public static class Program { public static string Run() {
                var notes = new Note[2, 3]; notes[1, 2] = new Note { Lane = 4 }; var sides = new Side[2, 2]; sides[0, 1] = Side.Right;
                object o = notes; Side s = sides[0, 1];
                return $"{notes[1, 2].Lane} {notes[0, 0] == null} {s} {sides[1, 1]} {o is Note[,]} {o is object[,]}"; } }
            """),
        ("multi-dimensional index out of range", """
            struct Cell { public int Kind; }
            public static class Program { public static int Run() { var g = new Cell[2, 2]; return g[2, 0].Kind; } }
            """),
        ("a multi-dimensional array of an interpreted struct passed to native code", """
            struct Cell { public int Kind; public override string ToString() => "c" + Kind; }
            public static class Program { public static string Run() {
                var g = new Cell[2, 2]; g[0, 1].Kind = 3; g[1, 1] = new Cell { Kind = 6 };
                var h = (Cell[,])g.Clone(); h[0, 0] = new Cell { Kind = 9 };
                return string.Join(",", g.Cast<Cell>()) + " " + string.Join(",", h.Cast<Cell>()) + " " + ((Array)g).GetValue(1, 1) + " " + g.GetUpperBound(1); } }
            """),
        ("negative sizes of a multi-dimensional array", """
            public static class Program { public static string Run() {
                int n = -1; var sb = new StringBuilder();
                try { var a = new int[2, n]; sb.Append(a.Length); } catch (OverflowException) { sb.Append("int "); }
                try { var b = new string[n, 3]; sb.Append(b.Length); } catch (OverflowException) { sb.Append("string "); }
                try { var c = new Program2[n, 1, 1]; sb.Append(c.Length); } catch (OverflowException) { sb.Append("class "); }
                try { var d = new S[1, n]; sb.Append(d.Length); } catch (OverflowException) { sb.Append("struct"); }
                return sb.ToString(); } }
            class Program2 { } struct S { public int X; }
            """));

    /// <summary>
    /// A store into an array of references is checked against the type the array was created with,
    /// not the static type of the variable. The first case sees a Tap[] as Note[]: a Tap and null
    /// go in, while a Hold or a plain Note throws, giving "1True hold note object string TrueTrue".
    /// The same rule must hold in generic code and for interface elements. An IEffect[] seen as
    /// object[] takes a Damp but refuses a boxed 5, so the second case gives "ok mismatch ok
    /// mismatch mismatch ok mismatch 2". A refused store leaves the element as it was.
    /// </summary>
    public static TheoryData<string, string> TypeSafety => Programs.Table(
        ("a store of a base instance into an array of a derived class seen through the base", """
            class Note { public int T; } class Tap : Note { } class Hold : Note { }
            public static class Program { public static string Run() {
                Note[] notes = new Tap[2]; var sb = new StringBuilder();
                notes[0] = new Tap { T = 1 }; notes[1] = null; sb.Append(notes[0].T).Append(notes.GetType() == typeof(Tap[])).Append(' ');
                try { notes[1] = new Hold(); sb.Append("stored"); } catch (ArrayTypeMismatchException) { sb.Append("hold "); }
                try { notes[1] = new Note(); sb.Append("stored"); } catch (ArrayTypeMismatchException) { sb.Append("note "); }
                object[] objects = new Tap[1];
                try { objects[0] = new Hold(); sb.Append("stored"); } catch (ArrayTypeMismatchException) { sb.Append("object "); }
                try { objects[0] = "text"; sb.Append("stored"); } catch (ArrayTypeMismatchException) { sb.Append("string "); }
                objects[0] = new Tap(); Note[] plain = new Note[2]; plain[0] = new Hold(); plain[1] = new Tap();
                return sb.Append(plain[0] is Hold).Append(objects[0] is Tap).ToString(); } }
            """),
        ("stores through views of interface arrays and in generic code", """
            interface IEffect { int Apply(int v); }
            class Boost : IEffect { public int Apply(int v) => v + 1; } class Damp : IEffect { public int Apply(int v) => v - 1; }
            public static class Program {
                static string Put<T>(T[] into, T value) { try { into[0] = value; return "ok "; } catch (ArrayTypeMismatchException) { return "mismatch "; } }
                static string PutAll(object[] into, object value) { try { into[0] = value; return "ok "; } catch (ArrayTypeMismatchException) { return "mismatch "; } }
                public static string Run() {
                    IEffect[] effects = new Boost[1]; object[] asObjects = new IEffect[1];
                    return Put(effects, new Boost()) + Put(effects, (IEffect)new Damp()) + Put<object>(asObjects, new Damp()) + Put<object>(asObjects, 5) + PutAll(new Damp[1], new Boost())
                        + PutAll(new Damp[1], new Damp()) + PutAll(new string[1], new Boost()) + effects[0].Apply(1); } }
            """),
        ("element addresses through a view check the exact type", """
            class Note { public int T; } class Tap : Note { }
            public static class Program {
                static void Swap<T>(ref T a, ref T b) { var t = a; a = b; b = t; }
                static int Touch(ref Note n) => n.T;
                public static string Run() {
                    var sb = new StringBuilder(); Note[] view = new Tap[] { new Tap { T = 1 }, new Tap { T = 2 } };
                    try { Swap(ref view[0], ref view[1]); sb.Append("swapped"); } catch (ArrayTypeMismatchException) { sb.Append("swap "); }
                    try { sb.Append(Touch(ref view[0])); } catch (ArrayTypeMismatchException) { sb.Append("touch "); }
                    object[] strings = new string[] { "a", "b" };
                    try { Swap(ref strings[0], ref strings[1]); sb.Append("swapped"); } catch (ArrayTypeMismatchException) { sb.Append("strings "); }
                    var exact = new Note[] { new Note { T = 3 }, new Tap { T = 4 } }; Swap(ref exact[0], ref exact[1]);
                    foreach (var n in view) sb.Append(n.T);
                    return sb.Append(' ').Append(exact[0].T).Append(exact[1].T).ToString(); } }
            """),
        ("type tests of arrays of interpreted types", """
            interface IShape { } class Shape : IShape, IDisposable { public void Dispose() { } } class Circle : Shape, IComparable { public int CompareTo(object o) => 0; } class Other : IShape { }
            public static class Program { public static string Run() {
                object circles = new Circle[2], shapes = new Shape[1], others = new Other[1], grid = new Circle[1, 1], ishapes = new IShape[1];
                return string.Join(" ", circles is Shape[], circles is Circle[], circles is Other[], shapes is Circle[], circles is IShape[], circles is IDisposable[], circles is IComparable[],
                    shapes is IComparable[], circles is object[], others is IDisposable[], others is IShape[], circles is Array, grid is Shape[,], grid is Other[,], grid is Circle[], circles is System.Collections.IList,
                    circles as IShape[] != null, others as Shape[] == null, ishapes is Shape[], ishapes is IShape[]); } }
            """),
        ("arrays of interpreted elements that native code makes", """
            interface IShape { } class Shape : IShape { } class Circle : Shape { } class Other : IShape { }
            public static class Program { public static string Run() {
                object fromList = new List<Circle> { new Circle() }.ToArray(), fromLinq = Enumerable.Repeat<IShape>(new Other(), 2).ToArray();
                object viaBase = new List<Shape> { new Circle() }.ToArray();
                var sb = new StringBuilder().Append(fromList is Shape[]).Append(fromList is Other[]).Append(fromLinq is IShape[]).Append(fromLinq is Other[]).Append(viaBase is Circle[]).Append(' ');
                Shape[] shapes = (Circle[])fromList;
                try { shapes[0] = new Shape(); sb.Append("stored"); } catch (ArrayTypeMismatchException) { sb.Append("mismatch"); }
                return sb.ToString(); } }
            """),
        ("casts of arrays of an interpreted class to arrays of the native interfaces it implements", """
            class Res : IDisposable { public int Closed; public void Dispose() { Closed++; } }
            class Plain { }
            public static class Program { public static string Run() {
                var rs = new[] { new Res(), new Res() }; object o = rs;
                var ds = (IDisposable[])o; foreach (var d in ds) d.Dispose(); ds[1].Dispose();
                var failed = ""; try { var bad = (IDisposable[])(object)new Plain[1]; failed = "cast"; } catch (InvalidCastException) { failed = "refused"; }
                return $"{rs[0].Closed} {rs[1].Closed} {ds.Length} {failed} {o is IDisposable[] x && x.Length == 2}"; } }
            """));

    /// <summary>
    /// In the first case v is -1, 298 and 597 for k = 0, 1 and 2, so each narrowing store has
    /// something to cut off. The bytes become 255, 42 and 85, and b[1] += 250 wraps 292 to 36. The
    /// sbyte for -1 must load again as -1 where the byte loads as 255. s[0] is -200, and taking
    /// away 32767 wraps it to 32569. The compound assignments load, compute and truncate again on
    /// the same element, and the closing sum mixes the widths, so a wrong extension shows there
    /// too.
    /// </summary>
    public static TheoryData<string, string> PrimitiveElements => Programs.Table(
        ("elements of every primitive type in locals and fields: stores truncate, loads extend by the element type", """
            class Holder { public bool[] Z = new bool[3]; public sbyte[] I1 = new sbyte[3]; public ushort[] U2 = new ushort[3]; public ulong[] U8 = new ulong[3]; public float[] R4 = new float[3]; }
            public static class Program { public static string Run() {
                var sb = new StringBuilder(); var h = new Holder();
                var b = new byte[3]; var s = new short[3]; var c = new char[3]; var i = new int[3]; var u = new uint[3]; var l = new long[3]; var d = new double[3];
                int big = 300, neg = -1;
                for (int k = 0; k < 3; k++) {
                    int v = neg * (k + 1) + big * k;
                    h.Z[k] = v > 0; b[k] = (byte)v; h.I1[k] = (sbyte)v; s[k] = (short)(v * 200); h.U2[k] = (ushort)(v * 300); c[k] = (char)(v + 'a');
                    i[k] = v * 1000003; u[k] = (uint)v * 3000000000u; l[k] = v * 123456789012L; h.U8[k] = (ulong)v * 0x9000_0000_0000_0001UL; h.R4[k] = v / 3f; d[k] = v / 7.0;
                }
                b[1] += 250; h.I1[2]--; s[0] -= short.MaxValue; h.U2[1] *= 3; c[2]++; u[0] += 7; h.U8[2] >>= 1; h.R4[1] *= -2f; h.Z[0] = !h.Z[0];
                long sum = 0;
                for (int k = 0; k < 3; k++) {
                    sb.Append(h.Z[k]).Append(' ').Append(b[k]).Append(' ').Append(h.I1[k]).Append(' ').Append(s[k]).Append(' ').Append(h.U2[k]).Append(' ').Append((int)c[k]).Append(' ')
                      .Append(i[k]).Append(' ').Append(u[k]).Append(' ').Append(l[k]).Append(' ').Append(h.U8[k]).Append(' ').Append(h.R4[k].ToString("R")).Append(' ').Append(d[k].ToString("R")).Append(';');
                    sum += b[k] + h.I1[k] + s[k] + h.U2[k] + c[k] + (h.Z[k] ? 1 : 0) + u[k] + (long)(h.U8[k] >> 40);
                }
                return sb.Append(sum).ToString(); } }
            """),
        ("elements of primitive arrays through a generic parameter and through Array", """
            public static class Program {
                static T Swap<T>(T[] a, int x, int y) { var t = a[x]; a[x] = a[y]; a[y] = t; return a[x]; }
                public static string Run() {
                    var z = new[] { true, false }; var b = new byte[] { 1, 255 }; var c = new[] { 'x', 'y' }; var u = new uint[] { 1, uint.MaxValue }; var f = new[] { 1.5f, -0f };
                    var r = $"{Swap(z, 0, 1)} {Swap(b, 0, 1)} {Swap(c, 0, 1)} {Swap(u, 0, 1)} {Swap(f, 0, 1)} {z[1]} {b[1]} {c[1]} {u[1]} {f[1]}";
                    Array a = b; a.SetValue((byte)9, 0);
                    return r + " " + b[0] + " " + ((bool[])(object)z)[0]; } }
            """),
        ("an array seen through another element type of the same size reads as the instruction says", """
            enum Side : byte { Left = 1, Right = 200 }
            public static class Program {
                static string Try(Func<string> f) { try { return f(); } catch (InvalidCastException) { return "cast"; } }
                public static string Run() {
                    object signed = new sbyte[] { -1, 5 }, unsigned = new byte[] { 200, 7 }, shorts = new short[] { -2 }, chars = new char[] { '\uffff' };
                    object ints = new int[] { -1 }, longs = new long[] { -1 }, bools = new bool[] { true, false }, sides = new Side[] { Side.Right };
                    return string.Join(" ",
                        Try(() => { var v = (byte[])signed; v[1] = 255; return (int)v[0] + "," + (int)((sbyte[])signed)[1]; }),
                        Try(() => { var v = (sbyte[])unsigned; v[1] = -3; return (int)v[0] + "," + (int)((byte[])unsigned)[1]; }),
                        Try(() => { int x = ((ushort[])shorts)[0]; return x.ToString(); }),
                        Try(() => { int x = ((short[])chars)[0]; return x.ToString(); }),
                        Try(() => { long x = ((uint[])ints)[0]; return x.ToString(); }),
                        Try(() => { var x = ((ulong[])longs)[0] >> 1; return x.ToString(); }),
                        Try(() => { var v = (byte[])bools; v[1] = 1; return (int)v[0] + "," + ((bool[])bools)[1]; }),
                        Try(() => (int)((byte[])sides)[0] + "," + (int)((sbyte[])sides)[0])); } }
            """),
        ("members called on elements of an array seen through another element type of the same size", """
            enum Side : byte { Left = 1, Right = 200 }
            enum Huge : ulong { Top = ulong.MaxValue - 1 }
            public static class Program {
                public static string Run() {
                    var bytes = (byte[])(object)new sbyte[] { -1, 5 }; var signed = (sbyte[])(object)new byte[] { 200 };
                    var ushorts = (ushort[])(object)new short[] { -2 }; var uints = (uint[])(object)new int[] { -3 };
                    var ulongs = (ulong[])(object)new long[] { -4 }; var raw = (byte[])(object)new Side[] { Side.Right }; var big = (long[])(object)new Huge[] { Huge.Top };
                    return string.Join(" ", bytes[0].ToString(), bytes[1].GetHashCode(), bytes[0].CompareTo((byte)7), bytes[0].Equals((byte)255),
                        signed[0].ToString(), ushorts[0].ToString("x"), uints[0].ToString(), ulongs[0].GetHashCode(), raw[0].ToString(), big[0].ToString(), bytes[0].GetType().Name); } }
            """),
        ("constants stored into bool[] and int[], also through another static type, out of range and into null", """
            enum Level { Low, High = 9 }
            public static class Program {
                static string Fail(Action a) { try { a(); return "ok"; } catch (IndexOutOfRangeException) { return "range"; } catch (NullReferenceException) { return "null"; } }
                public static string Run() {
                    var z = new bool[4]; var n = new int[4]; object levels = new Level[2]; object raw = new uint[1]; bool[] none = null; int[] nothing = null;
                    for (int i = 0; i < 4; i += 2) { z[i] = true; n[i] = -7; n[i + 1] = 1 << 30; }
                    z[3] = true; z[3] = false; ((int[])levels)[1] = 9; ((int[])raw)[0] = -1;
                    var r = string.Join(",", Fail(() => z[4] = true), Fail(() => n[-1] = 0), Fail(() => none[0] = false), Fail(() => nothing[1] = 5));
                    return $"{string.Join("", z)} {string.Join(" ", n)} {((Level[])levels)[1]} {((uint[])raw)[0]} {r}"; } }
            """),
        ("branches on bool[] elements, as a loop's condition and in its body", """
            public static class Program {
                static int Count(bool[] f) { int n = 0; for (int i = 0; i < f.Length; i++) { if (f[i]) n += i; if (!f[i]) n -= 1; } int k = 0; while (k < f.Length && f[k]) k++; return n * 100 + k; }
                public static string Run() {
                    var r = Count(new[] { true, true, false, true }) + " " + Count(new bool[0]) + " " + Count(new[] { false });
                    try { r += Count(null); } catch (NullReferenceException) { r += " null"; }
                    return r; } }
            """),
        ("indices out of range and null arrays of every primitive type", """
            public static class Program {
                static long sink;
                static string Fail(Action a) { try { a(); return "ok"; } catch (IndexOutOfRangeException) { return "range"; } catch (NullReferenceException) { return "null"; } }
                public static string Run() {
                    int n = 2, m = -1;
                    var z = new bool[n]; var b = new byte[n]; var i1 = new sbyte[n]; var s = new short[n]; var us = new ushort[n]; var c = new char[n];
                    var u = new uint[n]; var l = new long[n]; var ul = new ulong[n]; var f = new float[n]; bool[] nz = null; char[] nc = null; float[] nf = null; ulong[] nu = null;
                    var r = new List<string> {
                        Fail(() => sink += z[n] ? 1 : 0), Fail(() => z[m] = true), Fail(() => sink += b[n]), Fail(() => b[n] = 1), Fail(() => sink += i1[m]), Fail(() => i1[n] = 1),
                        Fail(() => sink += s[n]), Fail(() => s[m] = 1), Fail(() => sink += us[n]), Fail(() => us[n] = 1), Fail(() => sink += c[m]), Fail(() => c[n] = 'q'),
                        Fail(() => sink += u[n]), Fail(() => u[n] = 1), Fail(() => sink += l[m]), Fail(() => l[n] = 1), Fail(() => sink += (long)ul[n]), Fail(() => ul[m] = 1),
                        Fail(() => sink += (long)f[n]), Fail(() => f[n] = 1), Fail(() => sink += nz[0] ? 1 : 0), Fail(() => nc[0] = 'x'), Fail(() => sink += (long)nf[0]), Fail(() => nu[0] = 1),
                        Fail(() => { z[n - 1] = true; sink += z[n - 1] ? 1 : 0; }) };
                    return string.Join(",", r) + " " + sink; } }
            """));

    /// <summary>
    /// Taking the address of an element is stricter than storing into it: the array's element type
    /// must match exactly, since a ref Note into a Tap[] could later receive a plain Note. So Swap
    /// and even the read-only Touch throw on the view, and the text is "swap touch strings 12 43",
    /// where 43 shows that the exact Note[] did swap. Arrays made by native code follow their
    /// creator's type argument: List&lt;Shape&gt;.ToArray gives a Shape[], not a Circle[], even
    /// when it holds only circles. The cast to IDisposable[] yields the same array, so its calls
    /// reach the original objects and close them 1 and 2 times.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypeSafety))]
    public void Array_type_safety_runs_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// Some cases view one array through another element type of equal size, where the type used
    /// for the load decides the sign. An sbyte -1 reads as 255 through byte[], and a byte 200 as
    /// -56 through sbyte[]. Try answers "cast" where the runtime refuses a view, so a refusal is
    /// compared as well. For branches, Count on true, true, false, true reaches n = 3 and k = 2,
    /// hence 302; an empty array gives 0, a single false gives -100 and null throws. In the last
    /// case the failing reads stop before sink is assigned, so sink ends at 1 from the one valid
    /// access.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrimitiveElements))]
    public void Primitive_array_elements_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// The generic Grid uses one body for int, string and struct elements, both by value and
    /// through the ref returned by At. Its dumps are "0,7,5,0,", ",s," and "P8,P3,", last index
    /// running fastest, with a null string printing as nothing. Clone must copy struct elements:
    /// after h[0, 0] is replaced, g still lists "c0,c3,c0,c6" while h lists "c9,c3,c0,c6". A
    /// negative size must throw OverflowException in whichever dimension it stands and for each
    /// kind of element, so that case returns "int string class struct". Index 2 in a dimension of
    /// length 2 is out of range, though 2 * 2 elements exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(MultiDimensional))]
    public void Multi_dimensional_arrays_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// The three theories share this helper so that each array program is tried in both builds. A
    /// new table should go through it too, since a direct call to Differential.AssertSame would
    /// cover one build only. The source must therefore give the same answer with and without
    /// optimisation, and it should report expected exceptions as text: one that leaves Run ends the
    /// program, and whatever would have followed goes unchecked. That is why the index case does a
    /// single access and nothing after it, while the case over all the primitive types wraps each
    /// access in Fail and collects 25 answers.
    /// </summary>
    private static void Check(string name, string source)
    {
        // The label plays no part in running the program. It identifies the case in the results,
        // where both builds appear under the same name, so a failure has to be traced to one of
        // the two calls below by its stack.
        Assert.NotNull(name);
        // A debug build keeps every local and load: both shapes of the code.
        Differential.AssertSame(source);
        // The builds differ most where a loaded element is used at once. For if (f[i]) the C#
        // compiler's debug build first puts the bool in a local and branches on that, while the
        // optimised build branches on the loaded element directly; the same goes for the
        // conditions of loops. Code that treats an element load and the branch after it as one
        // step is met in one build and not in the other. If the call above throws, this one is not
        // reached, so a failure there says nothing about the unoptimised build.
        Differential.AssertSame(source, optimize: false);
    }
}
