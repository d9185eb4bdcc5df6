using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Interpreter;
using Interpreter.Loading;
using Interpreter.Runtime;
using Interpreter.Types;

// ScriptRun [--native] MODULE.dll Namespace.Type.Method [ARG...]
// Runs a public static method of a module through the interpreter (or natively with --native),
// prints the module's output and the returned value; exit 0 on success, 1 if the method throws,
// 2 if the module cannot be loaded, the method is not found, or the interpreter refuses code it
// reaches (invalid IL, a member that cannot be resolved) when it translates it. Nothing is
// registered: callbacks handed to the standard library are built on first use, each new shape
// noted on standard error.
var native = args.Length > 0 && args[0] == "--native";
var rest = native ? args[1..] : args;
if (rest.Length < 2)
{
    Console.Error.WriteLine("usage: ScriptRun [--native] MODULE.dll Namespace.Type.Method [ARG...]");
    return 2;
}
var path = rest[0];
var target = rest[1];
var methodArgs = rest[2..];
var dot = target.LastIndexOf('.');
if (dot <= 0)
{
    Console.Error.WriteLine($"cannot load: '{target}' is not of the form Type.Method");
    return 2;
}
var typeName = target[..dot];
var methodName = target[(dot + 1)..];
byte[] bytes;
byte[]? symbols;
try
{
    bytes = File.ReadAllBytes(path);
    // A portable PDB beside the module gives the interpreted stack its files and lines.
    var pdb = Path.ChangeExtension(path, ".pdb");
    symbols = File.Exists(pdb) ? File.ReadAllBytes(pdb) : null;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot load {path}: {e.Message}");
    return 2;
}
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return native ? Runner.Native(bytes, typeName, methodName, methodArgs) : Runner.Interpreted(bytes, symbols, typeName, methodName, methodArgs);

internal static class Runner
{
    public static int Interpreted(byte[] bytes, byte[]? symbols, string typeName, string methodName, string[] args)
    {
        var domain = new ScriptDomain();
        ScriptMethod method;
        object?[] values;
        try
        {
            domain.LoadModule(bytes, symbols);
            var type = domain.GetScriptType(typeName) ?? throw new ScriptResolutionException($"type {typeName} not found in the module");
            method = type.Methods.FirstOrDefault(m => m.Name == methodName && m.IsStatic && (m.Attributes & MethodAttributes.Public) != 0)
                ?? throw new ScriptResolutionException($"public static method {methodName} not found in {typeName}");
            values = Arguments([.. method.Parameters.Select(p => p.ClrType)], args);
        }
        catch (Exception e) when (e is ModuleLoadException or ScriptResolutionException or InvalidScriptCodeException or FormatException)
        {
            Console.Error.WriteLine("cannot load: " + e.Message);
            return 2;
        }
        try
        {
            var result = domain.Invoke(method, null, values);
            Console.Out.Flush();
            if (method.ReturnType.Kind != ValueKind.Void) Console.WriteLine(Format(result));
            return 0;
        }
        catch (Exception e) when (e is ModuleLoadException or ScriptResolutionException or InvalidScriptCodeException)
        {
            Console.Out.Flush();
            Console.Error.WriteLine("cannot run: " + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Console.Out.Flush();
            Report(e);
            return 1;
        }
    }

    public static int Native(byte[] bytes, string typeName, string methodName, string[] args)
    {
        MethodInfo method;
        object?[] values;
        try
        {
            // Loading from the bytes already read gives both modes the same input. GetType returns
            // null for an unknown name, which is turned into an exception the catch below maps to
            // exit code 2.
            var asm = new AssemblyLoadContext("module").LoadFromStream(new MemoryStream(bytes));
            var type = asm.GetType(typeName) ?? throw new TypeLoadException($"type {typeName} not found in the module");
            method = type.GetMethods(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(m => m.Name == methodName)
                ?? throw new MissingMethodException($"public static method {methodName} not found in {typeName}");
            values = Arguments([.. method.GetParameters().Select(p => p.ParameterType)], args);
        }
        catch (Exception e) when (e is BadImageFormatException or TypeLoadException or MissingMethodException or FormatException or FileLoadException)
        {
            Console.Error.WriteLine("cannot load: " + e.Message);
            return 2;
        }
        try
        {
            // Without DoNotWrapExceptions, reflection would wrap what the method throws in a
            // TargetInvocationException, and the report below would name that type instead of the
            // real one.
            var result = method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, values, CultureInfo.InvariantCulture);
            Console.Out.Flush();
            if (method.ReturnType != typeof(void)) Console.WriteLine(Format(result));
            return 0;
        }
        catch (Exception e)
        {
            Console.Out.Flush();
            Console.Error.WriteLine($"{e.GetType().FullName}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return 1;
        }
    }

    /// <summary>No parameters, one string array (all arguments), or one simple-typed parameter per argument.</summary>
    private static object?[] Arguments(Type[] parameters, string[] args)
    {
        // The array is passed as a single value, not spread out, so such a method accepts any
        // number of arguments, including none.
        if (parameters.Length == 1 && parameters[0] == typeof(string[])) return [args];
        if (parameters.Length != args.Length)
            throw new FormatException($"the method takes {parameters.Length} arguments, {args.Length} given");
        var values = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var p = parameters[i];
            // Text is converted by parameter type: "42" for an int becomes 42, and "1.5" for a
            // double is read with a decimal point whatever the locale. An enum takes a member's
            // name, in matching case, or its number.
            values[i] = p == typeof(string) ? args[i]
                : p.IsEnum ? Enum.Parse(p, args[i])
                : p == typeof(bool) || p == typeof(char) || p.IsPrimitive || p == typeof(decimal)
                    ? Convert.ChangeType(args[i], p, CultureInfo.InvariantCulture)
                    : throw new FormatException($"parameter {i + 1} of type {p.Name} cannot be given on the command line");
        }
        return values;
    }

    /// <summary>
    /// Numbers go through the invariant culture, so 1.5 prints with a point. Strings and bools are
    /// not IFormattable and use the last case.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static void Report(Exception e)
    {
        // For a ScriptException the name comes from the script object it carries, so the report
        // shows the module's exception type and not the host's wrapper.
        var type = e is ScriptException se ? se.Instance.Type.FullName : e.GetType().FullName;
        Console.Error.WriteLine($"{type}: {e.Message}");
        // The interpreted stack is printed only when there is one for this exception.
        var stack = ScriptInterpreter.InterpretedStackOf(e);
        if (stack != null) Console.Error.WriteLine(stack);
    }
}
