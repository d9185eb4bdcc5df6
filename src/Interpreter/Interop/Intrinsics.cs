/*
 * Decides, for a method about to be called, whether the interpreter has something quicker or more
 * suitable to run than the method itself. Find for native members reduces the declaring type to
 * its generic definition, looks up a family function and lets that function choose by name,
 * parameter count or exact method. A null at any step means the member gets no special treatment.
 * The tables are filled once by the static initializers and only read afterwards, and a math entry
 * that cannot be resolved makes the whole class fail to initialize.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Interpreter.Code;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// The members that game code calls most or that cannot be called as they stand, and what the
/// interpreter runs for each, in one table by declaring type: a string's length and characters and a
/// double's square root are instructions, span members and factories and the module's buffer helpers are routines, a list's
/// and a dictionary's hot members are invokers written out for them, math functions are lambdas.
/// </summary>
internal static class Intrinsics
{
    /// <summary>
    /// Static fields initialize in textual order, so sqrt and mathFunctions are still null while
    /// this table is built. That does no harm because the entries are only delegates to the family
    /// functions, which read those fields when called. A family function for a new type is never
    /// reached until the type is listed here, and generic types must be listed in their open form.
    /// </summary>
    private static readonly Dictionary<Type, Func<MethodBase, Intrinsic?>> families = new()
    {
        [typeof(string)] = StringMember,
        [typeof(Span<>)] = SpanMember,
        [typeof(ReadOnlySpan<>)] = SpanMember,
        [typeof(MemoryExtensions)] = SpanMember,
        [typeof(RuntimeHelpers)] = SpanMember,
        [typeof(CollectionsMarshal)] = SpanMember,
        [typeof(List<>)] = ListMember,
        [typeof(List<>.Enumerator)] = ListEnumeratorMember,
        [typeof(Dictionary<,>)] = DictionaryMember,
        [typeof(Math)] = MathMember,
        [typeof(MathF)] = MathMember,
    };

    /// <summary>What runs for native member <paramref name="m"/>, or null when it is called as it stands.</summary>
    public static Intrinsic? Find(MethodBase m)
    {
        // Methods declared at module level have no declaring type, and a null key would make the
        // dictionary lookup throw.
        var t = m.DeclaringType;
        if (t == null) return null;
        // A member of List<int> arrives with the closed type, which is not a key. Reducing it to
        // List<> lets one entry serve every element type; string and Math are not generic and are
        // looked up directly.
        return families.TryGetValue(t.IsGenericType ? t.GetGenericTypeDefinition() : t, out var family) ? family(m) : null;
    }

    /// <summary>What runs for interpreted method <paramref name="m"/> (one of the module's buffer helpers), or null.</summary>
    public static Intrinsic? Find(ScriptMethod m) => InlineBuffers.Helper(m) is { } routine ? new Intrinsic { Routine = routine } : null;

    /// <summary>
    /// The first two cases yield opcodes and so carry no routine; GetPinnableReference returns a
    /// reference to a character, so it goes to a routine that handles pointers.
    /// </summary>
    private static Intrinsic? StringMember(MethodBase m) => m.Name switch
    {
        "get_Length" => new Intrinsic { Instruction = Op.StrLength },
        "get_Chars" => new Intrinsic { Instruction = Op.StrChar },
        nameof(string.GetPinnableReference) => new Intrinsic { Routine = UnmanagedPointers.StringReference },
        _ => null,
    };

    /// <summary>
    /// Five declaring types share this function, so Spans.Member alone decides which of their
    /// members are replaced; a null from it leaves the member as it stands.
    /// </summary>
    private static Intrinsic? SpanMember(MethodBase m) => Spans.Member(m) is { } routine ? new Intrinsic { Routine = routine } : null;

    /// <summary>
    /// Matching on the name is enough here because none of these List members is overloaded. Adding
    /// a name that is, such as Sort, would need a check on the parameters too.
    /// </summary>
    private static Intrinsic? ListMember(MethodBase m) => Invoker(m.Name switch
    {
        "get_Count" => typeof(FastInvoker.ListCount<>),
        "get_Item" => typeof(FastInvoker.ListItem<>),
        "Add" => typeof(FastInvoker.ListAdd<>),
        "RemoveAt" => typeof(FastInvoker.ListRemoveAt<>),
        _ => null,
    });

    /// <summary>
    /// These two are what a foreach over a list calls for each element; Dispose and the rest fall
    /// through to null.
    /// </summary>
    private static Intrinsic? ListEnumeratorMember(MethodBase m) => Invoker(m.Name switch
    {
        "MoveNext" => typeof(FastInvoker.ListMoveNext<>),
        "get_Current" => typeof(FastInvoker.ListCurrent<>),
        _ => null,
    });

    /// <summary>
    /// The parameter count separates overloads: Remove(key) has one parameter and gets an invoker,
    /// while Remove(key, out value) has two and falls through to null. The discards mark members
    /// where the name alone settles it.
    /// </summary>
    private static Intrinsic? DictionaryMember(MethodBase m) => Invoker((m.Name, m.GetParameters().Length) switch
    {
        ("TryGetValue", 2) => typeof(FastInvoker.DictionaryTryGetValue<,>),
        ("ContainsKey", _) => typeof(FastInvoker.DictionaryContainsKey<,>),
        ("get_Item", _) => typeof(FastInvoker.DictionaryItem<,>),
        ("set_Item", _) => typeof(FastInvoker.DictionarySetItem<,>),
        ("Remove", 1) => typeof(FastInvoker.DictionaryRemove<,>),
        _ => null,
    });

    /// <summary>
    /// Passes null through, so that the switches above can return a bare type or null and an
    /// unmatched name never becomes an Intrinsic with nothing set.
    /// </summary>
    private static Intrinsic? Invoker(Type? invoker) => invoker == null ? null : new Intrinsic { Invoker = invoker };

    /// <summary>
    /// Compares whole methods, not names, so overloads stay apart: Math.Abs(int) finds its lambda,
    /// while Math.Abs(long) has no entry and gives null. Only the double square root becomes an
    /// instruction; MathF.Sqrt is found in the table as a lambda.
    /// </summary>
    private static Intrinsic? MathMember(MethodBase m) =>
        m == sqrt ? new Intrinsic { Instruction = Op.SqrtD }
        : m is MethodInfo mi && mathFunctions.TryGetValue(mi, out var f) ? new Intrinsic { Function = f } : null;

    /// <summary>
    /// Resolved once, so that MathMember can recognise the method by comparison alone.
    /// </summary>
    private static readonly MethodInfo sqrt = Of(typeof(Math), nameof(Math.Sqrt), typeof(double));

    /// <summary>
    /// Math functions as lambdas: a delegate over a lambda calls an instance method with the function
    /// inlined into it, where a delegate bound to the static method itself goes through a shuffle stub.
    /// </summary>
    private static readonly Dictionary<MethodInfo, Delegate> mathFunctions = new (MethodInfo, Delegate)[]
    {
        (Of(typeof(Math), nameof(Math.Sin), typeof(double)), (Func<double, double>)(x => Math.Sin(x))),
        (Of(typeof(Math), nameof(Math.Cos), typeof(double)), (Func<double, double>)(x => Math.Cos(x))),
        (Of(typeof(Math), nameof(Math.Tan), typeof(double)), (Func<double, double>)(x => Math.Tan(x))),
        (Of(typeof(Math), nameof(Math.Atan2), typeof(double), typeof(double)), (Func<double, double, double>)((y, x) => Math.Atan2(y, x))),
        (Of(typeof(Math), nameof(Math.Floor), typeof(double)), (Func<double, double>)(x => Math.Floor(x))),
        (Of(typeof(Math), nameof(Math.Ceiling), typeof(double)), (Func<double, double>)(x => Math.Ceiling(x))),
        (Of(typeof(Math), nameof(Math.Round), typeof(double)), (Func<double, double>)(x => Math.Round(x))),
        (Of(typeof(Math), nameof(Math.Pow), typeof(double), typeof(double)), (Func<double, double, double>)((x, y) => Math.Pow(x, y))),
        (Of(typeof(Math), nameof(Math.Abs), typeof(int)), (Func<int, int>)(x => Math.Abs(x))),
        (Of(typeof(Math), nameof(Math.Abs), typeof(double)), (Func<double, double>)(x => Math.Abs(x))),
        (Of(typeof(Math), nameof(Math.Abs), typeof(float)), (Func<float, float>)(x => Math.Abs(x))),
        (Of(typeof(Math), nameof(Math.Max), typeof(int), typeof(int)), (Func<int, int, int>)((a, b) => Math.Max(a, b))),
        (Of(typeof(Math), nameof(Math.Min), typeof(int), typeof(int)), (Func<int, int, int>)((a, b) => Math.Min(a, b))),
        (Of(typeof(Math), nameof(Math.Max), typeof(double), typeof(double)), (Func<double, double, double>)((a, b) => Math.Max(a, b))),
        (Of(typeof(Math), nameof(Math.Min), typeof(double), typeof(double)), (Func<double, double, double>)((a, b) => Math.Min(a, b))),
        (Of(typeof(Math), nameof(Math.Max), typeof(float), typeof(float)), (Func<float, float, float>)((a, b) => Math.Max(a, b))),
        (Of(typeof(Math), nameof(Math.Min), typeof(float), typeof(float)), (Func<float, float, float>)((a, b) => Math.Min(a, b))),
        (Of(typeof(Math), nameof(Math.Clamp), typeof(int), typeof(int), typeof(int)), (Func<int, int, int, int>)((x, lo, hi) => Math.Clamp(x, lo, hi))),
        (Of(typeof(MathF), nameof(MathF.Sqrt), typeof(float)), (Func<float, float>)(x => MathF.Sqrt(x))),
        (Of(typeof(MathF), nameof(MathF.Sin), typeof(float)), (Func<float, float>)(x => MathF.Sin(x))),
        (Of(typeof(MathF), nameof(MathF.Cos), typeof(float)), (Func<float, float>)(x => MathF.Cos(x))),
        (Of(typeof(MathF), nameof(MathF.Atan2), typeof(float), typeof(float)), (Func<float, float, float>)((y, x) => MathF.Atan2(y, x))),
        (Of(typeof(MathF), nameof(MathF.Floor), typeof(float)), (Func<float, float>)(x => MathF.Floor(x))),
        (Of(typeof(MathF), nameof(MathF.Round), typeof(float)), (Func<float, float>)(x => MathF.Round(x))),
        (Of(typeof(MathF), nameof(MathF.Abs), typeof(float)), (Func<float, float>)(x => MathF.Abs(x))),
        (Of(typeof(MathF), nameof(MathF.Max), typeof(float), typeof(float)), (Func<float, float, float>)((a, b) => MathF.Max(a, b))),
        (Of(typeof(MathF), nameof(MathF.Min), typeof(float), typeof(float)), (Func<float, float, float>)((a, b) => MathF.Min(a, b))),
    }.ToDictionary(e => e.Item1, e => e.Item2);

    /// <summary>
    /// The parameter types pick one overload. A missing one throws here, with the type and name in
    /// the message, rather than leaving a null that would surface later as a failed dictionary key.
    /// </summary>
    private static MethodInfo Of(Type type, string name, params Type[] parameters) =>
        type.GetMethod(name, parameters) ?? throw new MissingMethodException(type.FullName, name);
}
