using System.Reflection.Metadata;

namespace Interpreter.Loading;

/// <summary>
/// Measures how deeply a signature blob nests types, without recursion, so that a crafted blob cannot
/// exhaust the stack of the recursive signature decoder: modules whose signatures nest deeper than
/// <see cref="Limit"/> are refused. The limit is far above what programs write (a generic type nested a
/// hundred deep loads) and low enough for the decoder on a thread with a small stack.
/// </summary>
internal static class SignatureDepth
{
    public const int Limit = 256;

    private enum Kind { Method, Field, Locals, Type, MethodSpec }

    public static void CheckMethod(MetadataReader r, BlobHandle h) => Check(r, h, Kind.Method);
    public static void CheckField(MetadataReader r, BlobHandle h) => Check(r, h, Kind.Field);
    public static void CheckLocals(MetadataReader r, BlobHandle h) => Check(r, h, Kind.Locals);
    public static void CheckType(MetadataReader r, BlobHandle h) => Check(r, h, Kind.Type);
    public static void CheckMethodSpec(MetadataReader r, BlobHandle h) => Check(r, h, Kind.MethodSpec);

    private static void Check(MetadataReader reader, BlobHandle handle, Kind kind)
    {
        var b = reader.GetBlobReader(handle);
        // Pending work: how many types still to read at each open level (and whether an array shape
        // follows them); the depth is the stack height.
        var pending = new Stack<(int Left, bool Shape)>();
        switch (kind)
        {
            case Kind.Method:
                pending.Push((MethodHeader(ref b) + 1, false));
                break;
            case Kind.Field:
                b.ReadByte();
                pending.Push((1, false));
                break;
            case Kind.Locals:
            case Kind.MethodSpec:
                b.ReadByte();
                pending.Push((b.ReadCompressedInteger(), false));
                break;
            default:
                pending.Push((1, false));
                break;
        }
        while (pending.Count > 0)
        {
            var (left, shape) = pending.Pop();
            if (left == 0)
            {
                if (shape) ReadShape(ref b);
                continue;
            }
            pending.Push((left - 1, shape));
            if (pending.Count > Limit) throw new BadImageFormatException($"a signature nests types deeper than {Limit} levels");
            ReadType(ref b, pending);
        }
    }

    /// <summary>Reads one type's own bytes; types it contains are pushed as a new level.</summary>
    private static void ReadShape(ref BlobReader b)
    {
        b.ReadCompressedInteger();
        var sizes = b.ReadCompressedInteger();
        for (var i = 0; i < sizes; i++) b.ReadCompressedInteger();
        var bounds = b.ReadCompressedInteger();
        for (var i = 0; i < bounds; i++) b.ReadCompressedSignedInteger();
    }

    private static void ReadType(ref BlobReader b, Stack<(int Left, bool Shape)> pending)
    {
        while (true)
        {
            var code = b.ReadByte();
            switch (code)
            {
                case 0x1F: case 0x20: // custom modifier, then the type
                    b.ReadCompressedInteger();
                    continue;
                case 0x45: case 0x41: // pinned, vararg sentinel
                    continue;
                case 0x0F: case 0x10: case 0x1D: // pointer, by-ref, single-dimensional array: one inner type
                    pending.Push((1, false));
                    return;
                case 0x11: case 0x12: // value type or class token
                    b.ReadCompressedInteger();
                    return;
                case 0x13: case 0x1E: // type or method type parameter
                    b.ReadCompressedInteger();
                    return;
                case 0x14: // array: the element type, then the shape
                    pending.Push((1, true));
                    return;
                case 0x15: // generic instance: class or value type, token, argument count, arguments
                    b.ReadByte();
                    b.ReadCompressedInteger();
                    pending.Push((b.ReadCompressedInteger(), false));
                    return;
                case 0x1B: // function pointer: a method signature
                    pending.Push((MethodHeader(ref b) + 1, false));
                    return;
                default:
                    if (code is >= 0x01 and <= 0x0E or 0x16 or 0x18 or 0x19 or 0x1C) return;
                    throw new BadImageFormatException($"invalid signature element 0x{code:X2}");
            }
        }
    }

    private static int MethodHeader(ref BlobReader b)
    {
        var header = b.ReadByte();
        if ((header & 0x10) != 0) b.ReadCompressedInteger();
        return b.ReadCompressedInteger();
    }
}
