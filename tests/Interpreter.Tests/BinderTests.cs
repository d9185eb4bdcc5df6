using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Tests.Support;
using Interpreter.Types;

namespace Interpreter.Tests;

/// <summary>A native struct that the test host keeps in interpreter storage.</summary>
public struct Vec3(float x, float y, float z)
{
    public float X = x, Y = y, Z = z;
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public readonly float Length() => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>
    /// Changes the struct in place, so an interpreter that called it on a copy would lose the
    /// result; the a[0].Scale(2) case depends on this.
    /// </summary>
    public void Scale(float s) { X *= s; Y *= s; Z *= s; }
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}

/// <summary>
/// Native methods without a redirection, so a bound value has to cross the boundary both ways: as
/// the result of Make and as the argument of Sum.
/// </summary>
public static class VecApi
{
    public static Vec3 Make(float v) => new(v, v, v);
    public static float Sum(Vec3 v) => v.X + v.Y + v.Z;
}

/// <summary>
/// The test host's binder: x, y, z as float components, with addition and construction on storage,
/// registered as reading their arguments only when <see cref="ReadsArgumentsOnly"/> is set, and
/// addition as a bound operation the executor runs itself when <see cref="BoundAddition"/> is.
/// </summary>
public sealed class Vec3Binder : ValueTypeBinder<Vec3>
{
    /// <summary>
    /// Counted per binder instance and raised only inside the redirected handlers, so native
    /// executions leave them alone.
    /// </summary>
    public int Additions, Constructions;

    public bool ReadsArgumentsOnly { get; init; }

    public bool BoundAddition { get; init; }

    /// <summary>
    /// Components lie below the header in descending order: with header 10, X is in slot 9, Y in 8
    /// and Z in 7. AssignFromStack must use the same layout.
    /// </summary>
    public override void CopyValueTypeToStack(ref Vec3 value, SlotStore store, int header)
    {
        store.Slots[header - 1].Float = value.X;
        store.Slots[header - 2].Float = value.Y;
        store.Slots[header - 3].Float = value.Z;
    }

    public override void AssignFromStack(ref Vec3 value, SlotStore store, int header)
    {
        value.X = store.Slots[header - 1].Float;
        value.Y = store.Slots[header - 2].Float;
        value.Z = store.Slots[header - 3].Float;
    }

    public override void RegisterRedirections(ScriptDomain domain)
    {
        domain.RegisterRedirection(typeof(Vec3).GetMethod("op_Addition")!, (interp, top, objects, method, construct) =>
        {
            Additions++;
            var b = Read(interp, top - 1);
            var a = Read(interp, top - 2);
            Write(interp, top - 2, new Vec3(a.X + b.X, a.Y + b.Y, a.Z + b.Z));
            return top - 1;
        }, ReadsArgumentsOnly || BoundAddition, BoundAddition ? new BoundOperation(BoundOperationKind.Add, 3) : null);
        domain.RegisterRedirection(typeof(Vec3).GetConstructor([typeof(float), typeof(float), typeof(float)])!, (interp, top, objects, method, construct) =>
        {
            Constructions++;
            var v = new Vec3(StackSlots.GetFloat(interp, top - 3), StackSlots.GetFloat(interp, top - 2), StackSlots.GetFloat(interp, top - 1));
            if (construct)
            {
                Write(interp, top - 3, v);
                return top - 2;
            }
            // A constructor call on an existing variable: the slot below the arguments refers to it.
            var (store, header) = StackSlots.Follow(interp, top - 4);
            CopyValueTypeToStack(ref v, store, header);
            return top - 4;
        }, ReadsArgumentsOnly);
    }
}

public class BinderTests
{
    /// <summary>
    /// Covers copying, field writes, arrays, boxing and native calls. c becomes (1.5, 2.5, 3.5) and
    /// then X = 11.5; d is a copy scaled to (23, 5, 7), which must leave c and arr[1] unchanged; s
    /// is 17.5 and arr[0] stays all zero.
    /// </summary>
    private const string Program = """
        using Interpreter.Tests;
        public static class Program { public static string Run() {
            var a = new Vec3(1, 2, 3); var b = new Vec3(0.5f, 0.5f, 0.5f);
            var c = a + b; c.X += 10; var arr = new Vec3[2]; arr[1] = c; var d = arr[1];
            Vec3 e; e = new Vec3(7, 8, 9); d.Scale(2);
            var m = VecApi.Make(4); var s = VecApi.Sum(c);
            object boxed = c; var un = (Vec3)boxed;
            return $"{a} {c} {d} {e} {m} {s} {d.Length():F3} {un.Y} {boxed} {arr[0]}"; } }
        """;

    [Fact]
    public void Bound_struct_runs_like_native_with_its_arithmetic_redirected()
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + Program, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run");
        var binder = new Vec3Binder();
        var interpreted = Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), binder));
        Assert.Equal(native.ToString(), interpreted.ToString());
        // Equal output alone would not prove that the handlers were used. The script has one
        // addition, a + b.
        Assert.Equal(1, binder.Additions);
        // The three are a, b and e. Vectors built inside VecApi.Make or by the handlers themselves
        // are native constructions and do not count.
        Assert.Equal(3, binder.Constructions);
    }

    // References to elements of a native array of the bound struct: each read sees the element as it
    // is now, each write reaches the array, through fields, ref locals, ref parameters, methods and
    // redirections alike.
    [Theory]
    [InlineData("var a = new Vec3[2]; a[1].X = 4; return a[1].ToString();")]
    [InlineData("var a = new Vec3[2]; a[1] = new Vec3(1, 2, 3); a[1].X += 5; a[1].Y++; return a[1].ToString();")]
    [InlineData("var a = new Vec3[2]; ref var r = ref a[0]; r.Y = 3; ref var q = ref a[0]; q.Z = r.Y + 1; return a[0] + \" \" + r + \" \" + q;")]
    [InlineData("var a = new Vec3[2]; ref var r = ref a[0]; a[0] = new Vec3(5, 6, 7); return r.ToString();")]
    [InlineData("var a = new Vec3[1]; a[0] = new Vec3(1, 2, 3); a[0].Scale(2); return a[0] + \" \" + a[0].Length().ToString(\"F3\");")]
    [InlineData("var a = new Vec3[1]; Bump(ref a[0]); Bump(ref a[0]); return a[0].ToString();")]
    [InlineData("var a = new Vec3[1]; a[0] = new Vec3(1, 2, 3); a[0] = default; return a[0].ToString();")]
    [InlineData("var a = new Vec3[1]; ref float x = ref a[0].X; x = 7; return a[0] + \" \" + x;")]
    [InlineData("var a = new Vec3[1]; ref var r = ref a[0]; r = new Vec3(1, 1, 1); r = r + r; return a[0].ToString();")]
    [InlineData("var a = new Vec3[1]; return a[0].X + \" \" + a[3].X;")]
    [InlineData("Vec3[] a = null; a[0].X = 1; return \"\";")]
    public void References_to_bound_struct_array_elements_run_like_native(string body)
    {
        var source = "using Interpreter.Tests; public static class Program { public static string Run() { " + body
            + " } static void Bump(ref Vec3 v) { v.X += 1; v = v + new Vec3(0, 10, 0); } }";
        var module = TestCompiler.Compile(TestCompiler.Usings + source, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run");
        var interpreted = Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), new Vec3Binder()));
        Assert.Equal(native.ToString(), interpreted.ToString());
        var reading = Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), new Vec3Binder { ReadsArgumentsOnly = true }));
        Assert.Equal(native.ToString(), reading.ToString());
        var bound = Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), new Vec3Binder { BoundAddition = true }));
        Assert.Equal(native.ToString(), bound.ToString());
    }

    // Copies of bound values between locals, arguments, temporaries, redirection results and the
    // fields of interpreted structs and classes: each copy is a value of its own.
    [Theory]
    [InlineData("var a = new Vec3(1, 2, 3); var b = a; b.X = 9; var c = b + a; b = c; c.Y = 0; return a + \" \" + b + \" \" + c;")]
    [InlineData("var a = new Vec3(1, 2, 3); Change(a); Change(a + a); return a.ToString();")]
    [InlineData("var a = new Vec3(1, 2, 3); var c = (a + a) + (a + new Vec3(1, 1, 1)); a.X = 0; return a + \" \" + c;")]
    [InlineData("var h = new Holder(); h.V = new Vec3(1, 2, 3); var k = h; k.V.X = 7; k.V = k.V + h.V; return h.V + \" \" + k.V + \" \" + k.N;")]
    [InlineData("var o = new Box(); o.V = new Vec3(1, 2, 3); var v = o.V; v.Y = 0; o.V = o.V + v; return o.V + \" \" + v;")]
    [InlineData("var s = new Vec3(0, 0, 0); var a = new Vec3(1, 2, 3); for (int i = 0; i < 5; i++) { s = s + a; a.Z -= 1; } return s + \" \" + a;")]
    [InlineData("var a = new Vec3(1, 2, 3); var b = Twice(a); b.Y = -1; return a + \" \" + b + \" \" + Twice(Twice(b));")]
    [InlineData("var a = new Vec3(1, 2, 3); for (int i = 0; i < 3; i++) a = a + a; var b = a; b = a + b; return a + \" \" + b;")]
    [InlineData("var a = new Vec3(1, 2, 3); float t = a.X; ref var r = ref a; a = a + r; var k = (a = a + a) + a; return t + \" \" + a + \" \" + r + \" \" + k;")]
    [InlineData("var h = new Holder(); h.V = new Vec3(1, 2, 3); var p = new Pair(); p.In = h; p.In.V = p.In.V + h.V; h.V = p.In.V + h.V; return h.V + \" \" + p.In.V;")]
    [InlineData("var o = new Box(); o.V = new Vec3(1, 2, 3); Box.S = o.V + o.V; o.V = o.V + Box.S; Box.S = Box.S + Box.S; return o.V + \" \" + Box.S;")]
    [InlineData("var a = new[] { new Vec3(1, 2, 3), new Vec3(4, 5, 6) }; a[1] = a[1] + a[0]; a[0] = a[0] + a[0]; var e = a[1] + a[1]; return a[0] + \" \" + a[1] + \" \" + e;")]
    [InlineData("var a = new Vec3(1, 2, 3); var b = new Vec3(4, 5, 6); Accumulate(ref a, b); Accumulate(ref a, a); return a + \" \" + Summed(a, b) + \" \" + a;")]
    public void Copies_of_bound_values_run_like_native(string body)
    {
        var source = "using Interpreter.Tests; public static class Program { public static string Run() { " + body + " }"
            + " static void Change(Vec3 v) { v.X = 5; v = v + v; }"
            + " static Vec3 Twice(Vec3 v) { var w = v + v; v.X = 100; return w; }"
            + " static void Accumulate(ref Vec3 p, in Vec3 d) { p = p + d; p = d + p; }"
            + " static Vec3 Summed(Vec3 v, Vec3 d) { v = v + d; var w = v + v; w = w + v; return w; } }"
            + " public struct Holder { public int N; public Vec3 V; } public struct Pair { public Holder In; } public class Box { public Vec3 V; public static Vec3 S; }";
        var module = TestCompiler.Compile(TestCompiler.Usings + source, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run");
        var binder = new Vec3Binder();
        var interpreted = Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), binder));
        Assert.Equal(native.ToString(), interpreted.ToString());
        Assert.NotEqual(0, binder.Additions);
        // Arguments passed as pointers to the variables, results written into the variables stored to.
        var reading = new Vec3Binder { ReadsArgumentsOnly = true };
        Assert.Equal(native.ToString(), Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), reading)).ToString());
        Assert.Equal(binder.Additions, reading.Additions);
        // The addition run by the executor on storage, its routine never called.
        var bound = new Vec3Binder { BoundAddition = true };
        Assert.Equal(native.ToString(), Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), bound)).ToString());
        Assert.Equal(0, bound.Additions);
    }

    // A bound operation is one the executor can run on storage, so its routine must read its
    // arguments only, and it must take the operands the method has.
    [Fact]
    public void A_bound_operation_is_refused_where_the_executor_could_not_run_it()
    {
        var domain = new ScriptDomain();
        var add = typeof(Vec3).GetMethod("op_Addition")!;
        MethodRedirection routine = (interp, top, objects, method, construct) => top - 1;
        Assert.Throws<ArgumentException>(() => domain.RegisterRedirection(add, routine, readsArgumentsOnly: false, new BoundOperation(BoundOperationKind.Add, 3)));
        Assert.Throws<ArgumentException>(() => domain.RegisterRedirection(add, routine, readsArgumentsOnly: true, new BoundOperation(BoundOperationKind.Negate, 3)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoundOperation(BoundOperationKind.Cross, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoundOperation(BoundOperationKind.Add, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoundOperation(BoundOperationKind.RotationProduct, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoundOperation(BoundOperationKind.Rotate, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoundOperation(BoundOperationKind.Widen, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoundOperation(BoundOperationKind.Narrow, 4));
        // Normalising needs its threshold, a constant its values: each has its own factory.
        Assert.Throws<ArgumentException>(() => new BoundOperation(BoundOperationKind.Normalize, 3));
        Assert.Throws<ArgumentException>(() => new BoundOperation(BoundOperationKind.Constant, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoundOperation.Constant());
        BoundFunction copy = (x, y, result) => x.CopyTo(result);
        Assert.Throws<ArgumentException>(() => BoundOperation.Function(3, copy));
        Assert.Throws<ArgumentException>(() => BoundOperation.Function(3, copy, 3, 3, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoundOperation.Function(3, copy, 5));
        Assert.Throws<ArgumentNullException>(() => BoundOperation.Function(3, null!, 3));
        // An instance method's receiver counts as its first operand.
        var length = typeof(Vec3).GetMethod(nameof(Vec3.Length))!;
        domain.RegisterRedirection(length, routine, readsArgumentsOnly: true, BoundOperation.Normalize(3, 1e-5f));
        Assert.Throws<ArgumentException>(() => domain.RegisterRedirection(length, routine, readsArgumentsOnly: true, BoundOperation.Constant(1f, 2f, 3f)));
    }

    // A routine registered as reading its arguments only that leaves its result in storage of its
    // own, not through the binder: the result is still copied into the variable it is stored to.
    [Fact]
    public void A_reading_redirection_that_keeps_its_result_elsewhere_still_stores_it()
    {
        const string source = """
            using Interpreter.Tests;
            public static class Program { public static string Run() {
                var a = new Vec3(1, 2, 3); for (int i = 0; i < 3; i++) a = VecApi.Make(a.X + i); var b = VecApi.Make(2) + a; return a + " " + b; } }
            """;
        var module = TestCompiler.Compile(TestCompiler.Usings + source, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run");
        var interpreted = Differential.Interpreted(module, "Program", "Run", d =>
        {
            var binder = new Vec3Binder { ReadsArgumentsOnly = true };
            d.RegisterValueTypeBinder(typeof(Vec3), binder);
            var own = new SlotStore(8);
            d.RegisterRedirection(typeof(VecApi).GetMethod(nameof(VecApi.Make))!, (interp, top, objects, method, construct) =>
            {
                var v = StackSlots.GetFloat(interp, top - 1);
                own.Slots[3].Tag = SlotTag.ValueTypeHeader;
                own.Objects[3] = binder.DomainType;
                var made = new Vec3(v, v, v);
                binder.CopyValueTypeToStack(ref made, own, 3);
                Interop.Pointers.SetSlotReference(interp.Stack, top - 1, own, 3);
                return top;
            }, readsArgumentsOnly: true);
        });
        Assert.Equal(native.ToString(), interpreted.ToString());
    }

    // A nullable of the bound struct holds the struct boxed; its value comes out into storage of the
    // domain's bound type. The same program also runs in a domain of the same process that binds
    // nothing, where the struct stays a native one: neither may see the other's kind of the struct.
    [Theory]
    [InlineData("Vec3? n = new Vec3(1, 2, 3); return n.HasValue + \" \" + n.Value + \" \" + (n.Value + n.Value);")]
    [InlineData("Vec3? n = null; return n.HasValue + \" \" + n.GetValueOrDefault() + \" \" + n.GetValueOrDefault(new Vec3(9, 8, 7));")]
    [InlineData("var v = new Vec3(1, 2, 3); Vec3? n = v; v.X = 5; return n.Value + \" \" + v;")]
    [InlineData("object o = new Vec3(1, 2, 3); var n = (Vec3?)o; return n.Value.Length().ToString(\"F3\");")]
    [InlineData("object o = null; var n = (Vec3?)o; return n.HasValue.ToString();")]
    [InlineData("object o = 5; try { var n = (Vec3?)o; return n.HasValue.ToString(); } catch (InvalidCastException) { return \"cast\"; }")]
    [InlineData("Vec3? n = new Vec3(1, 2, 3); object o = n; Vec3? none = null; object p = none; return ((Vec3)o) + \" \" + (p == null) + \" \" + (o is Vec3);")]
    [InlineData("var a = new Vec3?[2]; a[1] = new Vec3(1, 2, 3); return a[0].HasValue + \" \" + a[1].Value + \" \" + a[1].GetValueOrDefault().Y;")]
    [InlineData("Vec3? n = null; var v = n ?? new Vec3(4, 5, 6); n = v + v; return v + \" \" + n;")]
    [InlineData("Vec3? a = new Vec3(1, 2, 3); Vec3? b = new Vec3(1, 2, 3); Vec3? c = null; return a.Equals(b) + \" \" + a.Equals(c) + \" \" + a.GetHashCode().Equals(b.GetHashCode()) + \" \" + a;")]
    [InlineData("Vec3? n = Wrap(new Vec3(1, 2, 3)); Vec3? m = Wrap(null); return n.Value + \" \" + m.HasValue;")]
    public void Nullable_of_a_bound_struct_runs_like_native_beside_a_domain_without_the_binder(string body)
    {
        var source = "using System; using Interpreter.Tests; public static class Program { public static string Run() { " + body
            + " } static Vec3? Wrap(Vec3? v) => v.HasValue ? v.Value + new Vec3(1, 1, 1) : v; }";
        var module = TestCompiler.Compile(TestCompiler.Usings + source, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run").ToString();
        Assert.Equal(native, Differential.Interpreted(module, "Program", "Run").ToString());
        Assert.Equal(native, Differential.Interpreted(module, "Program", "Run", d => d.RegisterValueTypeBinder(typeof(Vec3), new Vec3Binder())).ToString());
        Assert.Equal(native, Differential.Interpreted(module, "Program", "Run").ToString());
    }

    // Each domain gives a native nullable the underlying type it has itself: bound storage where a
    // binder is registered (even when the nullable was resolved before the registration), a native
    // struct where none is.
    [Fact]
    public void Nullable_underlying_type_is_the_domains_own()
    {
        var bound = new ScriptDomain();
        var nullable = bound.GetNativeType(typeof(Vec3?));
        bound.RegisterValueTypeBinder(typeof(Vec3), new Vec3Binder());
        var plain = new ScriptDomain();

        Assert.Same(bound.GetNativeType(typeof(Vec3)), Boxes.NullableUnderlying(nullable));
        Assert.Equal(ValueKind.Struct, Boxes.NullableUnderlying(nullable).Kind);
        Assert.Equal(ValueKind.NativeStruct, Boxes.NullableUnderlying(plain.GetNativeType(typeof(Vec3?))).Kind);
    }

    /// <summary>
    /// Registration must fail for int, a primitive, and for a KeyValuePair holding a string
    /// reference. The same domain then has to accept Vec3, so refused attempts must not block a
    /// valid one.
    /// </summary>
    [Fact]
    public void Binder_registration_refuses_what_cannot_live_in_slots()
    {
        var domain = new ScriptDomain();
        Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(int), new Vec3Binder()));
        Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(KeyValuePair<string, int>), new Vec3Binder()));
        domain.RegisterValueTypeBinder(typeof(Vec3), new Vec3Binder());
        Assert.IsType<Vec3Binder>(domain.GetValueTypeBinder(typeof(Vec3)));
    }
}
