using Interpreter.Types;

namespace Interpreter.Translation;

/// <summary>
/// One value on the translator's model of the evaluation stack: its kind (<see cref="EntryKind"/>),
/// the slot it is read from, its type, and what only some kinds know.
/// </summary>
internal readonly record struct Entry
{
    public EntryKind Kind { get; private init; }

    /// <summary>Where the value is read from; for a constant or a value without a pointer yet, its canonical evaluation slot.</summary>
    public int Slot { get; init; }

    public IType Type { get; init; }

    /// <summary>A constant's value.</summary>
    public int ConstValue { get; private init; }

    /// <summary>A variable's id (argument i, or local argCount + i); -1 for every other kind.</summary>
    public int Var { get; private init; }

    /// <summary>A value's producer: the instruction that wrote it to its canonical slot and may write elsewhere; -1 if none.</summary>
    public int Producer { get; init; }

    /// <summary>For a struct value or a pointer: the frame slot of the header of the storage it is or points to, when known here.</summary>
    public int? Storage { get; init; }

    /// <summary>For a value read lazily: its storage may also be reached through a pointer or by a callee.</summary>
    public bool Exposed { get; private init; }

    /// <summary>For a delegate (a variable or a value): the interpreted method that this method's code makes it over, as far as seen here (a guess that a call tests).</summary>
    public ScriptMethod? Delegate { get; private init; }

    /// <summary>For a reference variable that only ever holds a new object: calls on it need no null check.</summary>
    public bool NotNull { get; private init; }

    public bool IsConst => Kind == EntryKind.Constant;

    /// <summary>No slot holds a pointer to <see cref="Storage"/> yet: the value is the storage itself, or a pointer still to be made.</summary>
    public bool NoPointer => Kind is EntryKind.Temporary or EntryKind.InStorage or EntryKind.Address;

    /// <summary>The value is read lazily from frame storage that a later store may change.</summary>
    public bool Lazy => Kind is EntryKind.Component or EntryKind.InStorage || Kind == EntryKind.Variable && Storage != null;

    public static Entry Constant(int slot, IType type, int value) =>
        new() { Kind = EntryKind.Constant, Slot = slot, Type = type, ConstValue = value, Var = -1, Producer = -1 };

    public static Entry Variable(int slot, IType type, int v, ScriptMethod? madeOver = null, bool notNull = false) =>
        new() { Kind = EntryKind.Variable, Slot = slot, Type = type, Var = v, Producer = -1, Delegate = madeOver, NotNull = notNull };

    /// <summary>A struct local, read lazily from its storage; stores to the storage copy it out first.</summary>
    public static Entry StructVariable(int slot, IType type, int v, int header, bool exposed) =>
        new() { Kind = EntryKind.Variable, Slot = slot, Type = type, Var = v, Producer = -1, Storage = header, Exposed = exposed };

    public static Entry Value(int slot, IType type, int producer = -1, int? storage = null, ScriptMethod? madeOver = null) =>
        new() { Kind = EntryKind.Value, Slot = slot, Type = type, Var = -1, Producer = producer, Storage = storage, Delegate = madeOver };

    /// <summary>A value in <paramref name="slot"/>, which is variable <paramref name="v"/>'s own when <paramref name="v"/> is not -1.</summary>
    public static Entry InSlot(int slot, IType type, int v) => v >= 0 ? Variable(slot, type, v) : Value(slot, type);

    public static Entry Component(int slot, IType type, bool exposed) =>
        new() { Kind = EntryKind.Component, Slot = slot, Type = type, Var = -1, Producer = -1, Exposed = exposed };

    public static Entry Temporary(int slot, IType type, int header) =>
        new() { Kind = EntryKind.Temporary, Slot = slot, Type = type, Var = -1, Producer = -1, Storage = header };

    public static Entry InFrameStorage(int slot, IType type, int header, bool exposed) =>
        new() { Kind = EntryKind.InStorage, Slot = slot, Type = type, Var = -1, Producer = -1, Storage = header, Exposed = exposed };

    public static Entry Address(int slot, IType type, int header) =>
        new() { Kind = EntryKind.Address, Slot = slot, Type = type, Var = -1, Producer = -1, Storage = header };

    /// <summary>This struct value, known by its storage, as the storage itself at canonical slot <paramref name="slot"/>.</summary>
    public Entry AsStorage(int slot) => Lazy ? InFrameStorage(slot, Type, Storage!.Value, Exposed) : Temporary(slot, Type, Storage!.Value);

    /// <summary>This value once a pointer to its storage has been made in <paramref name="slot"/>.</summary>
    public Entry WithPointerIn(int slot) => Value(slot, Type, storage: Storage);
}
