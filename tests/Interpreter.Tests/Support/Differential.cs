/*
 * Runs one compiled module on the .NET runtime and in a ScriptDomain and turns each run into an
 * Outcome that can be compared as text. AssertSame compiles the source once, passes the same bytes
 * to Native and Interpreted, and fails if the outcomes differ. The runners share Capture, which
 * redirects the console, fixes the culture and turns an exception into text. A domain gets its
 * module first, then its registrations, and only then the call.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Interpreter.Runtime;

namespace Interpreter.Tests.Support;

/// <summary>The observable outcome of running a program: printed output, result and exception.</summary>
public sealed record Outcome(string Output, string Result, string? Error)
{
    public override string ToString() => $"result={Result} error={Error ?? "none"}\n--- output ---\n{Output}";
}

/// <summary>Runs a module natively (collectible load context) and through the interpreter, for comparison.</summary>
public static class Differential
{
    /// <summary>
    /// Console.Out belongs to the whole process, so one captured run at a time may replace it;
    /// parallel tests would otherwise write into each other's output.
    /// </summary>
    private static readonly object consoleGate = new();

    public static Outcome Native(byte[] module, string type, string method, params object?[] args)
    {
        var alc = new AssemblyLoadContext("native-" + Guid.NewGuid(), isCollectible: true);
        try
        {
            var asm = alc.LoadFromStream(new MemoryStream(module));
            var m = asm.GetType(type, true)!.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!;
            // DoNotWrapExceptions lets the program's own exception through. Reflection would
            // otherwise wrap it in a TargetInvocationException, and Error would never match the
            // interpreted run.
            return Capture(() => m.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, CultureInfo.InvariantCulture));
        }
        finally
        {
            alc.Unload();
        }
    }

    public static Outcome Interpreted(byte[] module, string type, string method, Action<ScriptDomain>? setup = null, params object?[] args)
    {
        var domain = new ScriptDomain();
        domain.LoadModule(new MemoryStream(module));
        StandardShapes.Register(domain);
        setup?.Invoke(domain);
        return Capture(() => domain.Invoke(type, method, null, args));
    }

    /// <summary>Runs through a domain made with <paramref name="options"/> where nothing is registered but what <paramref name="setup"/> registers.</summary>
    public static Outcome InterpretedWith(ScriptDomainOptions options, byte[] module, string type, string method, Action<ScriptDomain>? setup = null)
    {
        var domain = new ScriptDomain(options);
        domain.LoadModule(new MemoryStream(module));
        setup?.Invoke(domain);
        return Capture(() => domain.Invoke(type, method, null));
    }

    private static Outcome Capture(Func<object?> run)
    {
        lock (consoleGate)
        {
            var old = Console.Out;
            var sw = new StringWriter(CultureInfo.InvariantCulture);
            Console.SetOut(sw);
            var culture = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            try
            {
                var r = run();
                // A lazy sequence is enumerated by Format, still inside the try, so an exception
                // it raises becomes the Error.
                return new Outcome(sw.ToString(), Format(r), null);
            }
            catch (Exception e)
            {
                return new Outcome(sw.ToString(), "", Describe(e));
            }
            finally
            {
                Console.SetOut(old);
                CultureInfo.CurrentCulture = culture;
            }
        }
    }

    public static string Describe(Exception e)
    {
        if (e is TypeInitializationException { InnerException: { } ti }) return "TypeInitializationException(" + Describe(ti) + ")";
        // An interpreted exception class arrives as a ScriptException, so the name is taken from
        // the script instance, to match the one that the native run reports.
        var name = e is ScriptException se ? se.Instance.Type.FullName : e.GetType().FullName;
        return name + ": " + e.Message;
    }

    /// <summary>
    /// The order of the arms matters: a string is also an IEnumerable and would be listed by
    /// character if it came later. An array of 1 and 2 gives "[1, 2]".
    /// </summary>
    public static string Format(object? r) => r switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Format)) + "]",
        _ => r.ToString() ?? "",
    };

    /// <summary>Compiles <paramref name="source"/>, runs Program.Run both ways and asserts the same outcome.</summary>
    public static Outcome AssertSame(string source, bool optimize = true, Action<ScriptDomain>? setup = null)
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + source, optimize);
        var native = Native(module, "Program", "Run");
        var interpreted = Interpreted(module, "Program", "Run", setup);
        if (native.ToString() != interpreted.ToString())
            Assert.Fail($"native:\n{native}\n\ninterpreted:\n{interpreted}");
        return native;
    }
}
