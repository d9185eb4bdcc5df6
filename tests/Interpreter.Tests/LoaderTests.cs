/*
 * Feeds module bytes to ScriptDomain and checks how loading, translation and invocation end. Good
 * is compiled once and serves as the sound module from which the damaged ones are made; other
 * inputs are literal bytes, text, or a PE image built by hand with MetadataBuilder. Most tests go
 * through LoadAndTranslate, which returns null on success and the caught exception otherwise,
 * after checking that it is one of three accepted types. Tests that need a failure at one
 * particular stage drive ScriptDomain themselves, so that an error at an earlier stage fails the
 * test.
 */
using System.Reflection.Metadata;
using Interpreter.Loading;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Bad input: modules that are truncated, corrupted, not modules at all, or refer to what is not there.</summary>
public class LoaderTests
{
    /// <summary>
    /// Shared by the tests, so a test that changes bytes must work on a clone. Several tests depend
    /// on its contents: Describe is looked up by name, Program.Run is invoked, and the l.Sum call
    /// is what brings in the reference to System.Linq. The mix of struct, virtual method, generic
    /// list, lambda and try/catch/finally gives translation varied metadata and code to work
    /// through.
    /// </summary>
    private static readonly byte[] Good = TestCompiler.Compile(TestCompiler.Usings + """
        struct V { public int X; public V(int x) { X = x; } }
        class Node { public Node Next; public V Value; public virtual string Describe() => "node " + Value.X; }
        public static class Program {
            public static string Run() { var n = new Node { Value = new V(3) }; var l = new List<int> { 1, 2 }; try { return n.Describe() + l.Sum(x => x * 2); } catch (Exception e) { return e.Message; } finally { l.Clear(); } } }
        """);

    /// <summary>Loading and translating a bad module ends in one of the interpreter's clear errors, never anything else.</summary>
    private static Exception? LoadAndTranslate(byte[] bytes)
    {
        var domain = new ScriptDomain();
        try
        {
            // Both steps sit in the same try because damage can surface at either one: a broken
            // header stops the load, while a bad opcode in a method body is reported only by
            // TranslateAll.
            domain.LoadModule(bytes);
            domain.TranslateAll();
            return null;
        }
        catch (Exception e)
        {
            // An assertion that fails here throws from inside the catch block, so nothing swallows
            // it and the test fails with the unexpected type named.
            Assert.True(e is ModuleLoadException or InvalidScriptCodeException or ScriptResolutionException,
                $"unexpected {e.GetType().FullName}: {e.Message}");
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            return e;
        }
    }

    [Fact]
    public void Module_that_targets_netstandard_runs_like_native()
    {
        // This source carries its own using lines, unlike Good, which is prefixed with
        // TestCompiler.Usings.
        var module = TestCompiler.CompileNetStandard("""
            using System; using System.Collections.Generic; using System.Linq; using System.Text;
            public class Item { public string Name; public int Score; public override string ToString() => Name + ":" + Score; }
            public static class Program { public static string Run() {
                var items = new List<Item> { new Item { Name = "b", Score = 2 }, new Item { Name = "a", Score = 7 } };
                var map = items.ToDictionary(i => i.Name, i => i.Score);
                var sb = new StringBuilder();
                foreach (var i in items.OrderByDescending(i => i.Score)) sb.Append(i).Append(' ');
                Console.WriteLine($"{items.Count} items, best {map["a"]}, {Math.Round(Math.PI, 3)}");
                return sb.ToString() + string.Join(",", Enumerable.Range(1, 4).Select(x => x * x)); } }
            """);
        var native = Differential.Native(module, "Program", "Run");
        var interpreted = Differential.Interpreted(module, "Program", "Run", d =>
        {
            // Item is an interpreted class, so the lambdas over it take a ScriptObject: the key
            // selector i.Name returns a string, and the two i.Score selectors return an int.
            // Another lambda over Item with a different result type would call for its own
            // registration here.
            d.Delegates.RegisterFunctionDelegate<Interpreter.Runtime.ScriptObject, string>();
            d.Delegates.RegisterFunctionDelegate<Interpreter.Runtime.ScriptObject, int>();
        });
        Assert.Equal(native.ToString(), interpreted.ToString());
        // Equality alone would also hold if both runs failed in the same way, so this proves that
        // the program got as far as its Console.WriteLine.
        Assert.Contains("2 items", native.Output);
    }

    [Fact]
    public void Good_module_loads_and_translates()
    {
        Assert.Null(LoadAndTranslate(Good));
    }

    [Fact]
    public void Truncated_modules_are_rejected_as_truncated_or_corrupt()
    {
        // Past the end of the metadata only padding remains; cutting anywhere before it must be refused.
        var headers = new System.Reflection.PortableExecutable.PEHeaders(new MemoryStream(Good));
        var metadataEnd = headers.MetadataStartOffset + headers.MetadataSize;
        // Tries about 150 lengths, starting with the empty array. With a metadataEnd of 3000 the
        // step is 20, giving 0, 20, 40 up to 2980. Math.Max keeps the step at 1 or more, since a
        // step of zero would loop forever.
        for (var len = 0; len < metadataEnd; len += Math.Max(1, metadataEnd / 150))
        {
            var e = LoadAndTranslate(Good[..len]);
            var load = Assert.IsType<ModuleLoadException>(e);
            Assert.True(load.Message.Contains("truncated") || load.Message.Contains("not a managed module"), load.Message);
        }
    }

    [Fact]
    public void Flipped_bytes_end_in_a_clear_error_or_a_module_that_still_translates()
    {
        var rejected = 0;
        // Every seventh byte is damaged, one per round on a fresh clone, so the damage never adds
        // up. XOR with a nonzero mask changes the byte whatever its value was.
        for (var i = 0; i < Good.Length; i += 7)
        {
            var bad = (byte[])Good.Clone();
            bad[i] ^= 0xA5;
            if (LoadAndTranslate(bad) != null) rejected++;
        }
        // Some flips land where they do no harm, so no exact count is expected. The real check is
        // made inside LoadAndTranslate on each round; this one only guards against a loop in which
        // no damage was noticed at all.
        Assert.True(rejected > 0);
    }

    /// <summary>
    /// The inputs are an empty array, the two letters MZ that open a PE file with nothing after
    /// them, and twelve bytes without that signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void Not_a_module_is_rejected(byte[] bytes)
    {
        Assert.IsType<ModuleLoadException>(LoadAndTranslate(bytes));
    }

    [Fact]
    public void Text_file_is_rejected()
    {
        Assert.IsType<ModuleLoadException>(LoadAndTranslate(System.Text.Encoding.UTF8.GetBytes("public static class Program { }\n")));
    }

    /// <summary>A module whose one field has a type nested <paramref name="depth"/> arrays deep.</summary>
    private static byte[] NestedArrayModule(int depth)
    {
        var mb = new System.Reflection.Metadata.Ecma335.MetadataBuilder();
        mb.AddModule(0, mb.GetOrAddString("deep.dll"), mb.GetOrAddGuid(Guid.NewGuid()), default, default);
        mb.AddAssembly(mb.GetOrAddString("deep"), new Version(1, 0), default, default, 0, System.Reflection.AssemblyHashAlgorithm.None);
        var sig = new BlobBuilder();
        // The blob is a field signature: 0x06 opens it, each 0x1D wraps what follows in one more
        // single-dimension array, and 0x08 is int. A depth of 2 gives 06 1D 1D 08, which is
        // int[][].
        sig.WriteByte(0x06);
        for (var i = 0; i < depth; i++) sig.WriteByte(0x1D);
        sig.WriteByte(0x08);
        mb.AddFieldDefinition(System.Reflection.FieldAttributes.Public | System.Reflection.FieldAttributes.Static, mb.GetOrAddString("F"), mb.GetOrAddBlob(sig));
        // The type owns fields from row 1 onward, which makes F its field. Method row 1 does not
        // exist, which is how metadata expresses an empty method list.
        mb.AddTypeDefinition(0, default, mb.GetOrAddString("<Module>"), default,
            System.Reflection.Metadata.Ecma335.MetadataTokens.FieldDefinitionHandle(1), System.Reflection.Metadata.Ecma335.MetadataTokens.MethodDefinitionHandle(1));
        var pe = new System.Reflection.PortableExecutable.ManagedPEBuilder(System.Reflection.PortableExecutable.PEHeaderBuilder.CreateLibraryHeader(),
            new System.Reflection.Metadata.Ecma335.MetadataRootBuilder(mb), new BlobBuilder());
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }

    [Fact]
    public void Signature_nested_deep_enough_to_exhaust_the_decoder_is_refused()
    {
        // A million nested array types would overflow the recursive decoder's stack and end the process.
        var e = Assert.IsType<ModuleLoadException>(LoadAndTranslate(NestedArrayModule(1_000_000)));
        Assert.Contains("deeper than", e.Message);
        // The same builder with a small depth must load, which shows that the refusal above comes
        // from the depth and not from the handmade image.
        Assert.Null(LoadAndTranslate(NestedArrayModule(10)));
    }

    [Fact]
    public void Missing_assembly_is_named_when_the_type_is_needed()
    {
        // Rename the reference to System.Linq (assembly and namespace share the string) in the metadata string heap.
        var bytes = (byte[])Good.Clone();
        // The zero bytes on both sides make the search match the whole heap string, not a longer
        // name that merely contains System.Linq.
        var name = System.Text.Encoding.UTF8.GetBytes("\0System.Linq\0");
        var at = bytes.AsSpan().IndexOf(name);
        Assert.True(at > 0);
        // The match starts at the leading zero byte, so at + 1 is the letter S. Replacing one
        // letter keeps the length, so every other offset in the module stays valid.
        bytes[at + 1] = (byte)'X';
        var domain = new ScriptDomain();
        // Loading happens outside Assert.Throws: an absent assembly must not stop the load, only
        // the later call that needs it.
        domain.LoadModule(bytes);
        var e = Assert.Throws<ScriptResolutionException>(() => domain.Invoke("Program", "Run", null));
        Assert.Contains("Xystem.Linq", e.Message);
    }

    [Fact]
    public void Invalid_IL_names_the_method_and_offset()
    {
        var bytes = (byte[])Good.Clone();
        var domain = new ScriptDomain();
        domain.LoadModule(bytes);
        var reader = new System.Reflection.PortableExecutable.PEReader(System.Collections.Immutable.ImmutableArray.Create(bytes));
        var md = reader.GetMetadataReader();
        var run = md.MethodDefinitions.Select(md.GetMethodDefinition).First(m => md.GetString(m.Name) == "Describe");
        var body = reader.GetMethodBody(run.RelativeVirtualAddress);
        var il = body.GetILBytes()!;
        // Finds the file position of the method body by searching for its IL bytes, then
        // overwrites the first one. That is why the message is expected to name offset IL_0000.
        var offset = bytes.AsSpan().IndexOf(il);
        bytes[offset] = 0xA6; // an opcode that does not exist
        var domain2 = new ScriptDomain();
        // Loading must accept the patched body, because the bad opcode is expected to be reported
        // by TranslateAll.
        domain2.LoadModule(bytes);
        var e = Assert.Throws<InvalidScriptCodeException>(() => domain2.TranslateAll());
        Assert.Contains("Node::Describe", e.Message);
        Assert.Contains("IL_0000", e.Message);
        Assert.Contains("unsupported instruction", e.Message);
    }
}
