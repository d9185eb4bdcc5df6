namespace Interpreter.Translation;

/// <summary>What an <see cref="Entry"/> of the translator's evaluation stack is, and so where its value is found.</summary>
internal enum EntryKind
{
    /// <summary>An int32 constant not loaded yet: instructions that take an immediate use it directly.</summary>
    Constant,

    /// <summary>A variable (argument or local) read where it lies when it is used; a struct local is read from its storage.</summary>
    Variable,

    /// <summary>A value in a slot: the result of an instruction, which may still be made to write elsewhere, or a value moved there.</summary>
    Value,

    /// <summary>A scalar or reference read lazily from a slot of frame storage that a later store may change (a component, a value behind a pointer into this frame).</summary>
    Component,

    /// <summary>A struct value held in storage of its own (a temporary), with no pointer to it made yet.</summary>
    Temporary,

    /// <summary>A struct value read lazily from frame storage that a later store may change, with no pointer to it made yet.</summary>
    InStorage,

    /// <summary>A pointer to known frame storage, not made yet: instructions that take the storage itself need none.</summary>
    Address,
}
