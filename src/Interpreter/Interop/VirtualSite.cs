using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// A virtual call site with an inline cache: the receiver types seen so far, each with what the call
/// reaches on it, so that a site over a few types (a judge loop over note kinds) resolves each once.
/// </summary>
internal sealed class VirtualSite(IMethod declared)
{
    /// <summary>Receiver types a site remembers; past that, the oldest are forgotten.</summary>
    private const int MaxTypes = 8;

    public readonly IMethod Declared = declared;
    public NativeCallSite? Native;

    /// <summary>
    /// For a guard ahead of the call: the receiver classes whose target is translated in place, with
    /// the index of each one's body. A receiver of another type goes on to the call after the guard,
    /// at <c>Miss</c>.
    /// </summary>
    public (ScriptType[] Types, int[] Bodies, int Miss)? Guard;

    /// <summary>The most recently added receiver type first; entries are immutable, so threads see consistent chains.</summary>
    public Entry? Cache;

    /// <summary>How listings of translated code name it: the method, and the guard's bodies or the native call behind it.</summary>
    public override string ToString() =>
        Guard is { } g ? $"virtual {Declared}, guard {string.Join(", ", g.Types.Zip(g.Bodies, (t, b) => $"{t} -> {b}"))}, miss -> {g.Miss}"
        : $"virtual {Declared}" + (Native is { } n ? $", native {n.Method}" : "");

    /// <summary>
    /// A receiver type and what the call reaches on it: an interpreted method, or nothing interpreted
    /// (<see cref="Target"/> null). A target that only returns a field of its instance or an int32
    /// constant runs without a frame.
    /// </summary>
    public sealed class Entry
    {
        public readonly ScriptType Type;
        public readonly ScriptMethod? Target;
        public readonly Entry? Next;

        /// <summary>The result is the field at <see cref="GetterOffset"/> or, when that is -1, <see cref="Constant"/>.</summary>
        public readonly bool Frameless;

        /// <summary>The field a getter target returns, or -1.</summary>
        public readonly int GetterOffset = -1;

        /// <summary>That field and the getter's result are int32, int64, float or double: no object entry is copied.</summary>
        public readonly bool GetterScalar;
        public readonly int Constant;

        /// <summary>At a guard: the index of the target's body translated in place, or -1.</summary>
        public readonly int Body = -1;

        public Entry(ScriptType type, ScriptMethod? target, Entry? next, int body = -1)
        {
            Type = type;
            Target = target;
            Next = next;
            if (target == null) return;
            if (body >= 0)
            {
                Frameless = true;
                Body = body;
                return;
            }
            StructReceiver = target.Declaring.Kind == ValueKind.Struct;
            if (target.GetterField is { } f)
            {
                Frameless = true;
                GetterOffset = f.Offset;
                GetterScalar = IsScalar(f.FieldType) && IsScalar(target.ReturnType);
            }
            else if (target.Compiled.Code is [{ Op: Code.Op.RetImm } ret, ..])
            {
                Frameless = true;
                Constant = (int)ret.Imm;
            }
        }

        private static bool IsScalar(IType t) => t.Kind is ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double;

        /// <summary>Whether the target is a struct's method: its receiver is the boxed value's storage.</summary>
        public readonly bool StructReceiver;
    }

    /// <summary>The entry for <paramref name="type"/>, resolving and remembering it on the first call on that type.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public Entry Lookup(ScriptType type)
    {
        var head = Cache;
        var n = 0;
        for (var e = head; e != null; e = e.Next, n++)
            if (e.Type == type) return e;
        var target = type.ResolveVirtual(Declared) as ScriptMethod;
        var next = n < MaxTypes ? head : null;
        Entry found;
        if (Guard is var (types, bodies, miss))
        {
            // Any other receiver jumps straight on to the call after the guard.
            var k = Array.IndexOf(types, type);
            found = new Entry(type, target, next, k >= 0 ? bodies[k] : miss);
        }
        else found = new Entry(type, target, next);
        Cache = found;
        return found;
    }
}
