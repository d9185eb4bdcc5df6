/*
 * Answers the object-level calls native code makes on a boxed interpreted instance, since
 * ScriptObject forwards ToString, Equals, GetHashCode and CompareTo here. Text, equality and
 * hashing look for an interpreted override and run it through the domain's interpreter; without
 * one they fall back to rules based on the slots, and enums get their names from metadata.
 * Comparison has no fallback and throws if no implementation is found. Enum values are masked in
 * the same way on the slot side and the metadata side, so the two can be compared directly.
 */
using System.Reflection.Metadata;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>What native code sees of interpreted instances: text form, equality, hashing, casts.</summary>
internal static class ScriptRuntime
{
    private static readonly System.Reflection.MethodInfo ToStringMethod = typeof(object).GetMethod(nameof(ToString))!;
    /// <summary>
    /// The parameter list is required: object also has a static two-argument Equals, so a lookup by
    /// name alone would be ambiguous.
    /// </summary>
    private static readonly System.Reflection.MethodInfo EqualsMethod = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    private static readonly System.Reflection.MethodInfo HashMethod = typeof(object).GetMethod(nameof(GetHashCode))!;

    /// <summary>
    /// Resolves the native virtual against the instance's type. The cast gives null when the result
    /// is not interpreted, which callers take as the signal to use their own fallback.
    /// </summary>
    private static ScriptMethod? Override(ScriptObject o, System.Reflection.MethodInfo m)
    {
        var domain = o.Type.Module.Domain;
        return o.Type.ResolveVirtual(domain.GetMethod(m)) as ScriptMethod;
    }

    public static string ToStringOf(ScriptObject o)
    {
        // Enums are answered before the override lookup, straight from slot 0.
        if (o.Type.IsEnum) return EnumName(o.Type, o.Slots[0].Int64 & Mask(o.Type));
        if (Override(o, ToStringMethod) is { } m) return (string)o.Type.Module.Domain.Interpreter.Invoke(m, o, [])!;
        if (o.NativeObject is Exception e) return e.ToString();
        return o.Type.FullName;
    }

    public static bool EqualsOf(ScriptObject o, object? other)
    {
        if (Override(o, EqualsMethod) is { } m) return (bool)o.Type.Module.Domain.Interpreter.Invoke(m, o, [other])!;
        if (ReferenceEquals(o, other)) return true;
        // Past this point both sides are boxes of the same value type; different classes or types
        // are unequal without looking at slots.
        if (!o.Type.IsValueType || other is not ScriptObject so || so.Type != o.Type) return false;
        if (o.Type.IsEnum) return (o.Slots[0].Int64 & Mask(o.Type)) == (so.Slots[0].Int64 & Mask(o.Type));
        foreach (var f in o.Type.InstanceFields)
        {
            // Fields lie below the header slot, so an offset is subtracted from it. Both sides
            // become native objects, and a nested interpreted struct compares through its own
            // Equals, which leads back here.
            var a = Interop.Marshal.ToObject(o, o.Header - f.Offset, f.FieldType);
            var b = Interop.Marshal.ToObject(so, so.Header - f.Offset, f.FieldType);
            if (!Equals(a, b)) return false;
        }
        return true;
    }

    private static readonly System.Reflection.MethodInfo CompareMethod = typeof(IComparable).GetMethod(nameof(IComparable.CompareTo))!;

    /// <summary>An interpreted instance's CompareTo: its IComparable&lt;T&gt; implementation for its own type, else its IComparable one.</summary>
    public static int CompareOf(ScriptObject o, object? other)
    {
        var domain = o.Type.Module.Domain;
        ScriptMethod? m = null;
        // The first interface whose type argument accepts the other operand wins. A null operand
        // fits no type, so the instance itself is tested in its place and null still reaches the
        // generic CompareTo.
        foreach (var i in o.Type.AllNativeInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IComparable<>) && i.GetGenericArguments()[0].IsInstanceOfType(other ?? o))
                m ??= o.Type.ResolveVirtual(domain.GetMethod(i.GetMethod(nameof(IComparable.CompareTo))!)) as ScriptMethod;
        m ??= o.Type.ResolveVirtual(domain.GetMethod(CompareMethod)) as ScriptMethod;
        if (m == null) throw new ArgumentException("At least one object must implement IComparable.");
        return (int)domain.Interpreter.Invoke(m, o, [other])!;
    }

    public static int HashOf(ScriptObject o)
    {
        if (Override(o, HashMethod) is { } m) return (int)o.Type.Module.Domain.Interpreter.Invoke(m, o, [])!;
        // Calling o.GetHashCode() here would come straight back to this method and never end.
        if (!o.Type.IsValueType) return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);
        // Leaving out the upper word of a 64-bit enum keeps the contract: equal values still hash
        // equally, though some different ones collide.
        if (o.Type.IsEnum) return o.Slots[0].Value;
        var h = new HashCode();
        foreach (var f in o.Type.InstanceFields) h.Add(Interop.Marshal.ToObject(o, o.Header - f.Offset, f.FieldType));
        return h.ToHashCode();
    }

    // An enum narrower than 64 bits lives in the value word; the second word of its slot is not part of it.
    private static long Mask(ScriptType t) => t.EnumUnderlying?.ClrType == typeof(long) || t.EnumUnderlying?.ClrType == typeof(ulong) ? -1L : 0xFFFFFFFFL;

    /// <summary>The name of an interpreted enum value, as Enum.ToString would give it.</summary>
    public static string EnumName(ScriptType t, long value)
    {
        var names = EnumMembers(t);
        // An exact match comes first, so a named combination or zero is found before any
        // splitting; among duplicates the first declared name wins.
        foreach (var (n, v) in names) if (v == value) return n;
        var flags = HasFlagsAttribute(t);
        if (flags && value != 0)
        {
            var parts = new List<string>();
            var rest = value;
            // Larger values are taken first and each name goes to the front, giving ascending
            // order. With A=1, B=2, C=4, value 5 takes C, leaves 1, then takes A: "A, C". Value 9
            // leaves 8 over and is printed as a number.
            foreach (var (n, v) in names.OrderByDescending(x => x.Value))
                if (v != 0 && (rest & v) == v) { parts.Insert(0, n); rest &= ~v; }
            if (rest == 0) return string.Join(", ", parts);
        }
        var underlying = t.EnumUnderlying?.ClrType;
        // The value arrives masked, so the cast restores the sign: 0xFFFFFFFF prints as -1 for an
        // int, short or sbyte enum and as 4294967295 for a uint one.
        object number = underlying == typeof(ulong) ? (ulong)value
            : underlying == typeof(long) ? value
            : underlying == typeof(int) || underlying == typeof(short) || underlying == typeof(sbyte) ? (int)value
            : (uint)value;
        return System.Convert.ToString(number, System.Globalization.CultureInfo.CurrentCulture)!;
    }

    /// <summary>An interpreted enum's members in value order (unsigned, as the runtime orders them), values as the underlying type.</summary>
    public static (string[] Names, Array Values) EnumTable(ScriptType t)
    {
        // The unsigned key puts negative values after positive ones; the sort is stable, so
        // duplicates keep declaration order.
        var members = EnumMembers(t).OrderBy(m => (ulong)m.Value).ToList();
        var underlying = t.EnumUnderlying!.ClrType;
        var values = Array.CreateInstance(underlying, members.Count);
        for (var i = 0; i < members.Count; i++)
            values.SetValue(System.Convert.ChangeType(underlying == typeof(ulong) ? (ulong)members[i].Value : members[i].Value, underlying, System.Globalization.CultureInfo.InvariantCulture), i);
        return ([.. members.Select(m => m.Name)], values);
    }

    /// <summary>An interpreted enum's named constants in declaration order, values masked to the underlying type's width.</summary>
    private static List<(string Name, long Value)> EnumMembers(ScriptType t)
    {
        var reader = t.Module.Reader;
        var names = new List<(string Name, long Value)>();
        foreach (var fh in reader.GetTypeDefinition(t.Handle).GetFields())
        {
            var fd = reader.GetFieldDefinition(fh);
            // Skips the instance field that holds an enum's value; only the named constants are
            // literals.
            if ((fd.Attributes & System.Reflection.FieldAttributes.Literal) == 0) continue;
            var c = reader.GetConstant(fd.GetDefaultValue());
            var br = reader.GetBlobReader(c.Value);
            // Signed reads extend the sign to 64 bits before the mask cuts it: an sbyte -1 becomes
            // 0xFFFFFFFF.
            long v = c.TypeCode switch
            {
                ConstantTypeCode.SByte => br.ReadSByte(),
                ConstantTypeCode.Byte => br.ReadByte(),
                ConstantTypeCode.Int16 => br.ReadInt16(),
                ConstantTypeCode.UInt16 => br.ReadUInt16(),
                ConstantTypeCode.Int32 => br.ReadInt32(),
                ConstantTypeCode.UInt32 => br.ReadUInt32(),
                ConstantTypeCode.Int64 => br.ReadInt64(),
                ConstantTypeCode.UInt64 => (long)br.ReadUInt64(),
                _ => 0,
            };
            names.Add((reader.GetString(fd.Name), v & Mask(t)));
        }
        return names;
    }

    private static bool HasFlagsAttribute(ScriptType t)
    {
        var reader = t.Module.Reader;
        foreach (var ah in reader.GetTypeDefinition(t.Handle).GetCustomAttributes())
        {
            var a = reader.GetCustomAttribute(ah);
            // An attribute type from another assembly has its constructor recorded as a member
            // reference; other kinds are passed over.
            if (a.Constructor.Kind != HandleKind.MemberReference) continue;
            var mr = reader.GetMemberReference((MemberReferenceHandle)a.Constructor);
            if (mr.Parent.Kind == HandleKind.TypeReference && reader.GetString(reader.GetTypeReference((TypeReferenceHandle)mr.Parent).Name) == "FlagsAttribute") return true;
        }
        return false;
    }

    /// <summary>An interpreted result as the native type a callback shape returns.</summary>
    public static T Cast<T>(object? value)
    {
        if (value is T t) return t;
        // ChangeType throws when the number does not fit T.
        if (value is ScriptObject { Type.IsEnum: true } e && typeof(T).IsValueType) return (T)System.Convert.ChangeType(e.Slots[0].Int64, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        if (value is ScriptObject { NativeObject: T n }) return n;
        // Null passes through for a reference or nullable T; a null for another value type, or an
        // unrelated object, throws here.
        return (T)value!;
    }
}
