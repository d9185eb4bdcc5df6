/*
 * Damages compiled script modules in memory, one fault at a time, and checks which exception the
 * interpreter raises and what its message says. Two compiled images feed the cases: Broken patches
 * metadata tables in Types, and BadIL patches method bodies in Code. Broken's faults must surface
 * in LoadModule, whereas BadIL's modules must load and then fail when TranslateAll or Invoke
 * reaches the bad method. The remaining tests use well-formed programs to check failing class
 * constructors, deeply nested generics and the step limit.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Interpreter.Loading;
using Interpreter.Runtime;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// Modules made bad by hand, one fault each (the classes the fuzz test found, minimised): the host
/// never dies, and the refusal is one of the documented errors and says what and where.
/// </summary>
public class HostileModuleTests
{
    /// <summary>
    /// The declarations are picked to give the patches their rows: Inner and Deepest fill the
    /// nesting table, and ISecond supplies the interface implementation that Broken expects in row
    /// 1. Broken also takes type specification 1 to be the dictionary, so adding a type here can
    /// shift the rows it overwrites.
    /// </summary>
    private static readonly byte[] Types = TestCompiler.Compile(TestCompiler.Usings + """
        enum Color { Red, Green }
        class Outer { public class Inner { public class Deepest { } } }
        interface IFirst { } interface ISecond : IFirst { }
        class Base { } class Derived : Base { }
        public static class Program {
            static Dictionary<int, int> items = new Dictionary<int, int> { [1] = 2 };
            public static int Run() => (int)Color.Green + items.Count + new Outer.Inner().GetHashCode() * 0 + new Derived().GetHashCode() * 0;
        }
        """);

    /// <summary>
    /// Scans the nesting table for the row whose first column, the nested type, equals the type's
    /// own row number. The two-byte read holds only while the module is small enough for 16-bit
    /// table indexes. A type that isn't nested has no such row and throws.
    /// </summary>
    private static int NestedRow(ModulePatch m, string nested)
    {
        var row = MetadataTokens.GetRowNumber(m.Type(nested));
        // Metadata rows count from 1, so the last valid row equals the row count.
        for (var r = 1; r <= m.Reader.GetTableRowCount(TableIndex.NestedClass); r++)
            if (BitConverter.ToUInt16(m.Bytes, m.Row(TableIndex.NestedClass, r)) == row) return r;
        throw new InvalidOperationException("no nesting row for " + nested);
    }

    /// <summary>
    /// Matches on the simple name alone, without the namespace, and First throws if the module
    /// doesn't reference such a type.
    /// </summary>
    private static int TypeRefRow(ModulePatch m, string name) =>
        MetadataTokens.GetRowNumber(m.Reader.TypeReferences.First(h => m.Reader.GetString(m.Reader.GetTypeReference(h).Name) == name));

    /// <summary>Each case breaks the module so that a walk over its metadata would go round for ever.</summary>
    private static byte[] Broken(string fault)
    {
        var m = new ModulePatch(Types);
        // Yields the bare row number, without the table byte of a full token, because a column
        // that points into a known table stores only the row.
        int Def(string name) => MetadataTokens.GetRowNumber(m.Type(name));
        switch (fault)
        {
            case "nested class encloses itself":
                // The enclosing type is the second column, two bytes after the nested one.
                m.WriteUInt16(m.Row(TableIndex.NestedClass, NestedRow(m, "Inner")) + 2, Def("Inner"));
                break;
            case "two nested classes enclose each other":
                // Deepest already names Inner as its enclosing type, so pointing Inner back at
                // Deepest is enough to close the loop.
                m.WriteUInt16(m.Row(TableIndex.NestedClass, NestedRow(m, "Inner")) + 2, Def("Deepest"));
                break;
            case "type reference scoped in itself":
            {
                var r = TypeRefRow(m, "Object");
                // Resolution scope is the first column of a type reference. Its low two bits
                // choose the table, 3 meaning TypeRef, and the rest is the row: row 5 would be
                // written as 5 * 4 + 3 = 23.
                m.WriteUInt16(m.Row(TableIndex.TypeRef, r), (r << 2) | 3);
                break;
            }
            case "two type references scoped in each other":
            {
                int a = TypeRefRow(m, "Object"), b = TypeRefRow(m, "Enum");
                // Both rows must be changed, since the compiler scoped each type in an assembly
                // and neither pointed at the other.
                m.WriteUInt16(m.Row(TableIndex.TypeRef, a), (b << 2) | 3);
                m.WriteUInt16(m.Row(TableIndex.TypeRef, b), (a << 2) | 3);
                break;
            }
            case "enum constant without its static and literal flags":
            {
                var at = m.Row(TableIndex.Field, MetadataTokens.GetRowNumber(m.Field("Color", "Green")));
                // The flags are the field's first column: 0x10 is static and 0x40 is literal. A
                // public enum constant goes from 0x8056 to 0x8006, so it still claims a default
                // value but now reads as an instance field.
                m.WriteUInt16(at, BitConverter.ToUInt16(m.Bytes, at) & ~0x50);
                break;
            }
            case "class derives from itself":
                // The base type sits 8 bytes in, after four bytes of flags and two-byte name and
                // namespace indexes. Tag 0 in the low two bits means TypeDef, so shifting the row
                // is the whole encoding.
                m.WriteUInt16(m.Row(TableIndex.TypeDef, Def("Derived")) + 8, Def("Derived") << 2);
                break;
            case "two classes derive from each other":
                // Derived already extends Base, so only Base's own base type has to change.
                m.WriteUInt16(m.Row(TableIndex.TypeDef, Def("Base")) + 8, Def("Derived") << 2);
                break;
            case "interface implements itself":
                // The second column of the row is the interface being implemented; it pointed at
                // IFirst and now points at ISecond, the type that owns the row.
                m.WriteUInt16(m.Row(TableIndex.InterfaceImpl, 1) + 2, Def("ISecond") << 2);
                break;
            case "type specification names itself":
            {
                // Dictionary<int, int> becomes int32 with a custom modifier that is this type specification itself.
                var spec = m.Reader.GetTypeSpecification(MetadataTokens.TypeSpecificationHandle(1));
                var at = m.Blob(spec.Signature);
                // The three bytes replace the start of the signature: 0x20 opens an optional
                // modifier, (1 << 2) | 2 = 6 encodes type specification row 1, and 0x08 is int32.
                // Decoding the modifier therefore leads back to this same signature.
                m.Bytes[at] = 0x20;
                m.Bytes[at + 1] = (1 << 2) | 2;
                m.Bytes[at + 2] = 0x08;
                break;
            }
            case "constant whose value is shorter than its type":
            {
                // Green's value is stored as a four-byte int32. Only the type code in the first
                // byte of the constant's row changes, so a reader trusting it would want eight
                // bytes where four exist.
                var row = MetadataTokens.GetRowNumber(m.Reader.GetFieldDefinition(m.Field("Color", "Green")).GetDefaultValue());
                m.Bytes[m.Row(TableIndex.Constant, row)] = (byte)ConstantTypeCode.Int64;
                break;
            }
            // A misspelt case name stops here instead of returning an undamaged module.
            default: throw new ArgumentException(fault);
        }
        return m.Bytes;
    }

    /// <summary>
    /// The reason is matched as a fragment of the message, so rewording an error in the interpreter
    /// can fail a case here. Both members of a self-loop and two-step-loop pair expect the same
    /// text.
    /// </summary>
    [Theory]
    [InlineData("nested class encloses itself", "encloses itself")]
    [InlineData("two nested classes enclose each other", "encloses itself")]
    [InlineData("type reference scoped in itself", "nested in itself")]
    [InlineData("two type references scoped in each other", "nested in itself")]
    [InlineData("enum constant without its static and literal flags", "Color")]
    [InlineData("class derives from itself", "derives from or implements itself")]
    [InlineData("two classes derive from each other", "derives from or implements itself")]
    [InlineData("interface implements itself", "derives from or implements itself")]
    [InlineData("type specification names itself", "refer to themselves")]
    [InlineData("constant whose value is shorter than its type", "constant Color::Green")]
    public void Metadata_that_would_be_walked_for_ever_is_refused_at_load(string fault, string reason)
    {
        // The undamaged image must load first; otherwise a refusal below could come from something
        // other than the patch.
        Assert.Null(Record.Exception(() => new ScriptDomain().LoadModule(Types)));
        // IsType demands exactly this exception class, so a subclass, or no exception at all,
        // fails the case.
        var e = Assert.IsType<ModuleLoadException>(Record.Exception(() => new ScriptDomain().LoadModule(Broken(fault))));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The bodies are shaped so that looking up an opcode lands on the instruction to damage.
    /// Editing one can move a patch elsewhere: Field, for example, relies on its ldarg.0 being the
    /// load of node.
    /// </summary>
    private static readonly byte[] Code = TestCompiler.Compile(TestCompiler.Usings + """
        public class Node { public int Value; public static int Count; }
        public sealed class Token { }
        public static class Program {
            public static int Loop(int n) { var s = 0; for (var i = 0; i < n; i++) s += i; return s; }
            public static int Field(Node node, string text) => node.Value + text.Length;
            public static int Static(Node node) => Node.Count + node.Value;
            public static int Receiver(string text, Node node) => text.Length + node.Value;
            public static int Guarded(int x) { try { x = 10 / x; } catch (Exception e) when (e.Message.Length > 0) { x = -1; } return x; }
            public static int Cleanup(int x) { try { x++; } finally { Node.Count++; } return x; }
            public static void Fail(string s) => throw new InvalidOperationException(s);
            public static Func<Node> Maker() => () => new Node();
            public static int End() => 42;
            public static int Sum(int a, object o) => a + a;
            public static int Call() => End();
            public static void Close(IDisposable d, Token t) => d.Dispose();
            public static Func<int, int> Twice() => x => x * 2;
            public static Func<string, int> Length() => s => s.Length;
        }
        """);

    /// <summary>Each case breaks one method's IL the way the runtime's verifier refuses; returns the bytes and the method.</summary>
    private static (byte[] Bytes, string Method) BadIL(string fault)
    {
        var m = new ModulePatch(Code);
        switch (fault)
        {
            case "jump joins a different stack depth":
            {
                // The jump to the loop's condition goes to the second load of the body, which the body's first load falls into.
                var (_, br) = m.Find("Program", "Loop", ILOpCode.Br_s);
                // The jump reaches this point with an empty stack, while falling through from the
                // first load leaves s on it. Those are the 1 and 0 values in the expected message.
                m.Retarget("Program", "Loop", br, (int)m.Find("Program", "Loop", ILOpCode.Ldloc_0).Ins.Next);
                return (m.Bytes, "Loop");
            }
            case "ldfld on a string":
                // Both opcodes are one byte long, so the swap moves no offsets. The field Value is
                // now read from text instead of node.
                m.Bytes[m.Find("Program", "Field", ILOpCode.Ldarg_0).At] = (byte)ILOpCode.Ldarg_1;
                return (m.Bytes, "Field");
            case "ldsfld of an instance field":
                // The opcode stays ldsfld and only its token changes, from the static Count to the
                // instance field Value.
                m.SetToken(m.Find("Program", "Static", ILOpCode.Ldsfld), ModulePatch.Token(m.Field("Node", "Value")));
                return (m.Bytes, "Static");
            case "native call on a receiver of another type":
                // The call to the string's Length now receives node as its receiver.
                m.Bytes[m.Find("Program", "Receiver", ILOpCode.Ldarg_0).At] = (byte)ILOpCode.Ldarg_1;
                return (m.Bytes, "Receiver");
            case "leave into a filter":
            {
                var (_, leave) = m.Find("Program", "Guarded", ILOpCode.Leave_s);
                // The catch with a when clause gives Guarded one region that has both a filter and
                // a handler. Leave may exit a protected block but may not jump into either of
                // those.
                m.Retarget("Program", "Guarded", leave, m.Regions("Program", "Guarded")[0].FilterOffset);
                return (m.Bytes, "Guarded");
            }
            case "leave into a handler":
            {
                var (_, leave) = m.Find("Program", "Guarded", ILOpCode.Leave_s);
                m.Retarget("Program", "Guarded", leave, m.Regions("Program", "Guarded")[0].HandlerOffset);
                return (m.Bytes, "Guarded");
            }
            case "ret inside a protected block":
            {
                // The two-byte leave.s, an opcode and a distance, is replaced by two one-byte
                // instructions, so the handler table still fits. Loading x first gives ret a value
                // to return, leaving its place inside the try as the fault.
                var (at, _) = m.Find("Program", "Cleanup", ILOpCode.Leave_s);
                m.Bytes[at] = (byte)ILOpCode.Ldarg_0;
                m.Bytes[at + 1] = (byte)ILOpCode.Ret;
                return (m.Bytes, "Cleanup");
            }
            case "throw of a string":
            {
                var (at, _) = m.Find("Program", "Fail", ILOpCode.Newobj);
                // Newobj takes five bytes, the opcode and a four-byte token. With it blanked out,
                // the string argument stays on the stack and throw receives that.
                for (var i = 0; i < 5; i++) m.Bytes[at + i] = (byte)ILOpCode.Nop;
                return (m.Bytes, "Fail");
            }
            case "delegate over a constructor":
            {
                m.SetToken(m.Find("Program", "Maker", ILOpCode.Ldftn), ModulePatch.Token(m.Method("Node", ".ctor")));
                return (m.Bytes, "Maker");
            }
            case "interface call on a sealed class without the interface":
                // Dispose is now called on t. Token is sealed, so no subclass could supply the
                // missing IDisposable.
                m.Bytes[m.Find("Program", "Close", ILOpCode.Ldarg_0).At] = (byte)ILOpCode.Ldarg_1;
                return (m.Bytes, "Close");
            case "delegate over a method with other parameter types":
            {
                // The compiler names a lambda's method after the method around it, in angle
                // brackets, hence the search by prefix. The lambda found takes a string, but Twice
                // builds a Func<int, int> over it.
                var length = m.Reader.MethodDefinitions.First(h => m.Reader.GetString(m.Reader.GetMethodDefinition(h).Name).StartsWith("<Length>", StringComparison.Ordinal));
                m.SetToken(m.Find("Program", "Twice", ILOpCode.Ldftn), ModulePatch.Token(length));
                return (m.Bytes, "Twice");
            }
            case "execution runs past the end":
                // Ret is the last instruction, so once it is a nop nothing ends the method.
                m.Bytes[m.Find("Program", "End", ILOpCode.Ret).At] = (byte)ILOpCode.Nop;
                return (m.Bytes, "End");
            case "arithmetic on references":
            {
                var (start, code) = m.Body("Program", "Sum");
                // Both loads of a are replaced, so the add gets two object references. Instruction
                // offsets count from the body's start, which is why start is added to index the
                // module bytes.
                foreach (var i in code.Where(i => i.Code == ILOpCode.Ldarg_0)) m.Bytes[start + i.Offset] = (byte)ILOpCode.Ldarg_1;
                return (m.Bytes, "Sum");
            }
            case "token that is no token":
                // A token's top byte names its table and the lower three bytes the row. No
                // metadata table is numbered 0x7F.
                m.SetToken(m.Find("Program", "Call", ILOpCode.Call), 0x7F000001);
                return (m.Bytes, "Call");
            case "token past the end of its table":
                // Table 0x0A, member references, does exist; row 0xFFFF (65535) lies far beyond
                // the few this module has.
                m.SetToken(m.Find("Program", "Call", ILOpCode.Call), 0x0A00FFFF);
                return (m.Bytes, "Call");
            default: throw new ArgumentException(fault);
        }
    }

    /// <summary>
    /// The token past the end of its table is left out of these cases because it raises a different
    /// exception, checked in the next test.
    /// </summary>
    [Theory]
    [InlineData("jump joins a different stack depth", "holds 1 values on one path and 0 on another")]
    [InlineData("ldfld on a string", "accessed on a System.String")]
    [InlineData("ldsfld of an instance field", "static field instruction on the instance field Node::Value")]
    [InlineData("native call on a receiver of another type", "called on a Node")]
    [InlineData("leave into a filter", "enters the filter")]
    [InlineData("leave into a handler", "enters the handler")]
    [InlineData("ret inside a protected block", "ret inside a protected block")]
    [InlineData("throw of a string", "throw of a System.String")]
    [InlineData("delegate over a constructor", "delegate made over the constructor")]
    [InlineData("delegate over a method with other parameter types", "of type System.String given a int32")]
    [InlineData("interface call on a sealed class without the interface", "called on a Token")]
    [InlineData("execution runs past the end", "runs past the end")]
    [InlineData("arithmetic on references", "arithmetic on a Object operand")]
    [InlineData("token that is no token", "Invalid token")]
    public void Invalid_IL_is_refused_at_translation_naming_the_method_and_offset(string fault, string reason)
    {
        var (bytes, method) = BadIL(fault);
        // The undamaged module must translate completely, so a refusal below can be put down to
        // the patch.
        Assert.Null(Record.Exception(() => { var d = new ScriptDomain(); d.LoadModule(Code); d.TranslateAll(); }));
        var domain = new ScriptDomain();
        // Loading happens outside Record.Exception, so a module refused at load fails the test:
        // these faults have to be reported by translation.
        domain.LoadModule(bytes);
        var e = Assert.IsType<InvalidScriptCodeException>(Record.Exception(domain.TranslateAll));
        Assert.Contains(reason, e.Message);
        // The class name can be fixed because every BadIL case damages a method of Program.
        Assert.Contains($"Program::{method} at IL_", e.Message);
    }

    /// <summary>
    /// The module loads, and the bad token is met only when Call is invoked. The call is the first
    /// instruction of the body, which gives IL_0000.
    /// </summary>
    [Fact]
    public void A_token_past_its_table_is_a_corrupt_module_naming_where_it_is_used()
    {
        var (bytes, _) = BadIL("token past the end of its table");
        var domain = new ScriptDomain();
        domain.LoadModule(bytes);
        var e = Assert.IsType<ModuleLoadException>(Record.Exception(() => domain.Invoke("Program", "Call", null)));
        Assert.Contains("in Program::Call at IL_0000", e.Message);
    }

    [Fact]
    public void An_assembly_reference_without_a_name_is_a_resolution_error()
    {
        var m = new ModulePatch(Types);
        // AssemblyRef: four version numbers, flags, public key (blob index), then the name (string index).
        m.WriteUInt16(m.Row(TableIndex.AssemblyRef, 1) + 14, 0);
        var domain = new ScriptDomain();
        domain.LoadModule(m.Bytes);
        var e = Assert.IsType<ScriptResolutionException>(Record.Exception(() => domain.Invoke("Program", "Run", null)));
        Assert.Contains("assembly  ", e.Message);
    }

    /// <summary>
    /// The counter lives in Program, so reading it doesn't touch Settings. Three reads give three
    /// catches, ReferenceEquals shows they receive one exception object, and the final 1 shows that
    /// Load ran once.
    /// </summary>
    [Fact]
    public void A_throwing_class_constructor_runs_once_and_every_later_use_sees_the_same_error()
    {
        var outcome = Differential.AssertSame("""
            class Settings { public static int Volume = Load(); static int Load() { Program.Loads++; throw new InvalidOperationException("no settings"); } }
            public static class Program {
                public static int Loads;
                public static string Run() {
                    var sb = new StringBuilder();
                    Exception first = null;
                    for (var i = 0; i < 3; i++) {
                        try { sb.Append(Settings.Volume); }
                        catch (TypeInitializationException e) {
                            sb.Append(e.TypeName).Append(' ').Append(e.InnerException.Message).Append(' ').Append(first == null || ReferenceEquals(first, e)).Append(';');
                            first ??= e;
                        }
                    }
                    return sb.Append(Loads).ToString();
                }
            }
            """);
        Assert.Contains("Settings no settings True;Settings no settings True;Settings no settings True;1", outcome.Result);
    }

    /// <summary>
    /// Covers a native generic, List, and one declared by the script, Box. A depth of 3 would build
    /// List&lt;List&lt;List&lt;int&gt;&gt;&gt;. The doubled braces are the holes of the $$ string,
    /// so single braces remain plain C#.
    /// </summary>
    [Fact]
    public void Generic_types_nested_a_hundred_deep_load_and_run_like_native()
    {
        const int depth = 100;
        var list = string.Concat(Enumerable.Repeat("List<", depth)) + "int" + new string('>', depth);
        var box = string.Concat(Enumerable.Repeat("Box<", depth)) + "int" + new string('>', depth);
        Differential.AssertSame($$"""
            class Box<T> { public T Value; }
            public static class Program {
                public static string Run() {
                    var nested = new {{list}}();
                    var boxed = new {{box}}();
                    return nested.Count + " " + nested.GetType().ToString().Length + " " + (boxed.Value == null);
                }
            }
            """);
    }

    /// <summary>
    /// The script's catch takes any Exception and its outer loop starts again, so a limit error
    /// delivered to script handlers would be swallowed for ever. The exception has to reach the
    /// host's Invoke instead.
    /// </summary>
    [Fact]
    public void Code_that_never_ends_stops_at_the_step_limit_and_no_handler_keeps_it_going()
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            public static class Program {
                static int Spin(int n) { while (true) n++; }
                public static int Run() {
                    var caught = 0;
                    while (true) { try { Spin(0); } catch (Exception) { caught++; } finally { caught--; } }
                }
                public static int Finite() { var s = 0; for (var i = 0; i < 1000; i++) s += i; return s; }
            }
            """);
        var domain = new ScriptDomain { StepLimit = 100_000 };
        domain.LoadModule(module);
        Assert.Throws<ScriptStepLimitException>(() => domain.Invoke("Program", "Run", null));
        // The same limit must leave room for ordinary work: 1000 passes add 0 to 999, which is 999
        // * 1000 / 2 = 499500. A new domain keeps this result independent of the stopped run.
        var fresh = new ScriptDomain { StepLimit = 100_000 };
        fresh.LoadModule(module);
        Assert.Equal(499500, fresh.Invoke("Program", "Finite", null));
    }

    /// <summary>
    /// List a is one node pointing at itself and b is a ring of two, so neither x nor y ever
    /// becomes null and the walk has no exit of its own.
    /// </summary>
    [Fact]
    public void Two_cyclic_lists_walked_in_step_stop_at_the_step_limit()
    {
        // Each list's walk is a loop of fused loads and tests: the step limit still counts them.
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            sealed class Node { public Node Next; }
            public static class Program {
                static bool IsShorter(Node x, Node y) { while (y != null) { if (x == null) return true; x = x.Next; y = y.Next; } return false; }
                public static bool Run() { var a = new Node(); a.Next = a; var b = new Node(); b.Next = new Node { Next = b }; return IsShorter(a, b); }
            }
            """);
        var domain = new ScriptDomain { StepLimit = 100_000 };
        domain.LoadModule(module);
        Assert.Throws<ScriptStepLimitException>(() => domain.Invoke("Program", "Run", null));
    }
}
