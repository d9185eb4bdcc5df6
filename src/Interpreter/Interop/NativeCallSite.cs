using System.Globalization;
using System.Reflection;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// A call of a native method or constructor from one place in interpreted code: the method resolved
/// once, the argument conversions fixed by the interpreted signature.
/// </summary>
internal sealed class NativeCallSite
{
    private readonly ScriptDomain domain;
    private readonly MethodBase method;
    private readonly IType[] paramView;
    private readonly Type[] nativeParams;
    private readonly IType returnView;
    private readonly bool hasThis;
    private readonly bool anyByRef;
    /// <summary>Per parameter: `out`, so its variable's old value is not read (it may be anything, even of another type).</summary>
    private readonly bool[] outParams;
    private readonly FastInvoker? fast;
    private object?[]? spare;

    public NativeCallSite(ScriptDomain domain, NativeMethod method, IType[] paramView, IType returnView, IType? thisView)
    {
        this.domain = domain;
        this.method = method.Method;
        this.paramView = paramView;
        this.returnView = returnView;
        nativeParams = [.. method.Method.GetParameters().Select(p => p.ParameterType)];
        anyByRef = nativeParams.Any(p => p.IsByRef);
        outParams = [.. method.Method.GetParameters().Select(p => p is { IsOut: true, IsIn: false })];
        hasThis = !method.IsStatic && (thisView != null || method.Method is MethodInfo);
        if (method.Method is ConstructorInfo && thisView == null) hasThis = false;
        Method = method;
        var last = method.Method.GetParameters().LastOrDefault();
        LastIsOut = outParams is [.., true];
        if (last != null && last.ParameterType.IsByRef && paramView[^1] is ByRefType lastRef) lastElement = lastRef.Element;
        // A struct in the host's binder storage is copied in and out of its storage: reflection does that.
        var boundSelf = hasThis && method.Method.DeclaringType is { IsValueType: true } self && domain.GetValueTypeBinder(self) != null;
        fast = boundSelf || !ViewsMatch() ? null : FastInvoker.TryCreate(method.Method, hasThis, [.. Enumerable.Range(0, ArgCount)]);
        structSelf = hasThis && method.Method.DeclaringType!.IsValueType;
    }

    public NativeMethod Method { get; }

    public ScriptDomain Domain => domain;

    /// <summary>Whether the last argument is `out`: its old value is not read.</summary>
    public bool LastIsOut { get; }

    private readonly IType? lastElement;

    /// <summary>A struct method: its receiver runs in place only when it lives in a slot store.</summary>
    private readonly bool structSelf;

    /// <summary>Set when the arguments are read where they lie in the frame rather than from consecutive slots.</summary>
    private bool inPlace;

    /// <summary>The invoker to call with the frame base when the arguments are read in place (the executor calls it directly).</summary>
    public FastInvoker? InPlace { get; private set; }

    /// <summary>A method of a struct: its receiver is a pointer, or the struct's box itself.</summary>
    public bool IsStructMethod => structSelf;

    /// <summary>
    /// Whether the call can read its arguments from any frame slots (it always runs the bound
    /// delegate); a struct method only when its receiver is the box in a variable's slot.
    /// </summary>
    public bool CanReadInPlace(bool selfInSlot) => fast != null && (!structSelf || selfInSlot);

    /// <summary>Reads argument k from frame slot <paramref name="frameSlots"/>[k] from now on.</summary>
    public void ReadInPlace(int[] frameSlots, bool selfInSlot)
    {
        fast!.PlaceArguments(frameSlots, selfInSlot);
        inPlace = true;
        InPlace = fast;
    }

    /// <summary>Whether every argument and the result are already in the form the native signature takes.</summary>
    private bool ViewsMatch()
    {
        for (var i = 0; i < nativeParams.Length; i++)
        {
            var np = nativeParams[i];
            if (np.IsByRef ? paramView[i] is not ByRefType r || !Matches(r.Element, np.GetElementType()!) : !Matches(paramView[i], np)) return false;
        }
        return method is not MethodInfo mi || Matches(returnView, mi.ReturnType);
    }

    private static bool Matches(IType view, Type native) =>
        native.IsValueType ? view.ClrType == native && view.Kind != ValueKind.Struct && (!view.IsInterpreted || view is ScriptType { IsEnum: true })
            : view.Kind == ValueKind.Object && !typeof(Delegate).IsAssignableFrom(native) || native == typeof(void);
    public int ArgCount => paramView.Length + (hasThis ? 1 : 0);

    /// <summary>
    /// Runs the call with its arguments at <paramref name="at"/> (or, read in place, in the frame at
    /// <paramref name="frameBase"/>); the result goes to <paramref name="at"/>.
    /// </summary>
    public void Invoke(ScriptInterpreter interp, int frameBase, int at)
    {
        var store = interp.Stack;
        if (inPlace) fast!.Invoke(this, store, frameBase, at);
        else if (fast != null && (!structSelf || store.Slots[at].Tag == SlotTag.SlotReference)) fast.Invoke(this, store, at, at);
        else InvokeReflected(interp, at);
    }

    /// <summary>The receiver of a fast call that is not a plain object of the declaring type: a pointer, an interpreted object to adapt.</summary>
    public object Receiver(SlotStore store, int at)
    {
        var target = ThisObject(store, at, method.DeclaringType) ?? throw new NullReferenceException();
        if (target is ScriptObject so && !method.DeclaringType!.IsAssignableFrom(typeof(ScriptObject))) target = Adaptors.ForNative(domain, so, method.DeclaringType)!;
        return target;
    }

    /// <summary>The value behind a last `ref` argument that does not point into a slot store, read into a scratch slot.</summary>
    public SlotStore LoadLast(SlotStore store, int ptr)
    {
        var tmp = new SlotStore(1);
        Pointers.Load(store, ptr, lastElement!, tmp, 0);
        return tmp;
    }

    public void StoreLast(SlotStore store, int ptr, SlotStore value) => Pointers.Store(store, ptr, lastElement!, value, 0);

    private void InvokeReflected(ScriptInterpreter interp, int at)
    {
        var store = interp.Stack;
        object? target = null;
        var a = at;
        if (hasThis)
        {
            target = ThisObject(store, at, method.DeclaringType);
            if (target == null) throw new NullReferenceException();
            if (target is ScriptObject so && !method.DeclaringType!.IsAssignableFrom(typeof(ScriptObject))) target = Adaptors.ForNative(domain, so, method.DeclaringType);
            a++;
        }
        var args = Interlocked.Exchange(ref spare, null) ?? new object?[paramView.Length];
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                var np = nativeParams[i];
                if (np.IsByRef && outParams[i]) args[i] = null;
                else if (np.IsByRef)
                {
                    var el = ((ByRefType)paramView[i]).Element;
                    var tmp = new SlotStore(1);
                    Pointers.Load(store, a + i, el, tmp, 0);
                    args[i] = Marshal.ToObject(tmp, 0, el);
                }
                // An interpreted enum stands as its underlying primitive in native signatures.
                else if (paramView[i] is ScriptType { IsEnum: true } && np.IsPrimitive) args[i] = Marshal.ToObject(store, a + i, Method.Parameters[i]);
                else args[i] = Adapt(Marshal.ToObject(store, a + i, paramView[i]), np);
            }
            object? result;
            if (method is ConstructorInfo ci)
                result = target != null ? ci.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, CultureInfo.InvariantCulture)
                    : ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, CultureInfo.InvariantCulture);
            else
                result = method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, CultureInfo.InvariantCulture);
            if (anyByRef)
            {
                for (var i = 0; i < args.Length; i++)
                {
                    if (!nativeParams[i].IsByRef) continue;
                    var el = ((ByRefType)paramView[i]).Element;
                    var tmp = new SlotStore(1);
                    Marshal.FromObject(args[i], el, tmp, 0);
                    if (el.Kind == ValueKind.Struct) throw new NotSupportedException("an interpreted struct passed by reference to native code");
                    Pointers.Store(store, a + i, el, tmp, 0);
                }
            }
            WriteBackReceiver(store, at, target);
            if (method is ConstructorInfo && target != null) return;
            Marshal.FromObject(result, returnView, store, at);
        }
        finally
        {
            Array.Clear(args);
            spare = args;
        }
    }

    /// <summary>
    /// A struct receiver was copied out of where it lives (bound storage, a native array element, a
    /// native field): copy the (possibly changed) value back.
    /// </summary>
    private void WriteBackReceiver(SlotStore store, int at, object? target)
    {
        // A primitive's or an enum's methods cannot change it, and its element may be seen through another type.
        if (target == null || method.DeclaringType is not { IsValueType: true, IsPrimitive: false, IsEnum: false }) return;
        switch (store.Slots[at].Tag)
        {
            case SlotTag.SlotReference when store.Objects[at] is SlotStore ts:
            {
                var idx = store.Slots[at].Value;
                if (ts.Slots[idx].Tag != SlotTag.ValueTypeHeader || ts.Objects[idx] is not NativeType { Binder: { } b }) return;
                b.CopyBoxedToStack(target, ts, idx);
                Pointers.Written(ts);
                return;
            }
            case SlotTag.ArrayElementReference:
                ((Array)store.Objects[at]!).SetValue(target, store.Slots[at].Value);
                return;
            case SlotTag.NativeFieldReference when store.Objects[at] is MultiArrayElement md:
                md.Array.SetValue(target, md.Indices);
                return;
            case SlotTag.NativeFieldReference when store.Objects[at] is NativeFieldReference { Field.IsInitOnly: false } r:
                r.Field.SetValue(r.Owner, target);
                return;
        }
    }

    /// <summary>The receiver: an object reference, or the value a pointer refers to (a native struct's own box).</summary>
    public static object? ThisObject(SlotStore store, int at, Type? declaring)
    {
        ref var s = ref store.Slots[at];
        switch (s.Tag)
        {
            case SlotTag.SlotReference:
            {
                var ts = (SlotStore)store.Objects[at]!;
                if (ts is BoundElement element) element.Refresh();
                var idx = s.Value;
                ref var t = ref ts.Slots[idx];
                // A scalar's slot may keep a stale object entry; the declaring type says how to read it.
                if (declaring is { IsValueType: true } && NativeType.KindOf(declaring) is not (ValueKind.NativeStruct or ValueKind.Nullable) && t.Tag != SlotTag.ValueTypeHeader)
                {
                    var vt = declaring.IsEnum ? Enum.GetUnderlyingType(declaring) : declaring;
                    object v = vt == typeof(long) ? t.Int64 : vt == typeof(ulong) ? (ulong)t.Int64 : vt == typeof(float) ? t.Float
                        : vt == typeof(double) ? t.Double : vt == typeof(IntPtr) ? (IntPtr)t.Int64 : Marshal.BoxInt32(t.Value, vt);
                    return declaring.IsEnum ? Enum.ToObject(declaring, v) : v;
                }
                return t.Tag switch
                {
                    SlotTag.Int32 or SlotTag.Empty when ts.Objects[idx] == null => t.Value,
                    SlotTag.Int64 => t.Int64,
                    SlotTag.Float => t.Float,
                    SlotTag.Double => t.Double,
                    SlotTag.ValueTypeHeader => Marshal.BoxStruct((IType)ts.Objects[idx]!, ts, idx),
                    _ => ts.Objects[idx],
                };
            }
            case SlotTag.ArrayElementReference:
            {
                var value = ((Array)store.Objects[at]!).GetValue(s.Value);
                // An array seen through another element type of the same size (an sbyte[] as a byte[]):
                // the receiver is the element's bits as the type the method is declared on.
                return declaring is { IsPrimitive: true } or { IsEnum: true } && value is not (null or float or double) && value.GetType() != declaring
                    ? SameBitsAs(value, declaring) : value;
            }
            case SlotTag.NativeFieldReference when store.Objects[at] is MultiArrayElement md:
                return md.Array.GetValue(md.Indices);
            case SlotTag.NativeFieldReference:
            {
                var r = (NativeFieldReference)store.Objects[at]!;
                return r.Field.GetValue(r.Owner);
            }
        }
        return store.Objects[at];
    }

    /// <summary>A boxed integral value (or bool, char, enum) as another integral type of the same size.</summary>
    private static object SameBitsAs(object value, Type declaring)
    {
        static long Bits(object value) => value switch
        {
            bool b => b ? 1L : 0L,
            ulong u => unchecked((long)u),
            IntPtr p => (long)p,
            UIntPtr up => unchecked((long)(ulong)up),
            Enum e => Bits(Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), System.Globalization.CultureInfo.InvariantCulture)),
            _ => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture),
        };
        var bits = Bits(value);
        var vt = declaring.IsEnum ? Enum.GetUnderlyingType(declaring) : declaring;
        object v = vt == typeof(long) ? bits : vt == typeof(ulong) ? unchecked((ulong)bits) : vt == typeof(IntPtr) ? (IntPtr)bits
            : vt == typeof(UIntPtr) ? unchecked((UIntPtr)(ulong)bits) : Marshal.BoxInt32(unchecked((int)bits), vt);
        return declaring.IsEnum ? Enum.ToObject(declaring, v) : v;
    }

    /// <summary>Turns interpreted delegates into native ones where native code expects a delegate.</summary>
    private object? Adapt(object? value, Type target) => value switch
    {
        ScriptDelegate sd => Delegates.NativeFor(sd, target),
        ScriptObject so => Adaptors.ForNative(domain, so, target),
        _ => value,
    };

    public override string ToString() => method.DeclaringType?.FullName + "::" + method.Name;
}
