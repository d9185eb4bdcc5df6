/*
 * Registers with a script domain the delegate signatures that interpreted code may pass to library
 * methods. Function shapes return a value and list the return type last, while method shapes
 * return nothing. Comparison and Predicate are delegate types of their own, so convertors build
 * them from the matching Func. Differential.Interpreted calls Register after loading the module
 * and before invoking the program.
 */
using Interpreter.Runtime;

namespace Interpreter.Tests.Support;

/// <summary>The callback shapes the test programs hand to the standard library.</summary>
public static class StandardShapes
{
    /// <summary>
    /// Adds to the given domain only, so each new domain needs its own call before a program in it
    /// hands out callbacks.
    /// </summary>
    public static void Register(ScriptDomain domain)
    {
        var d = domain.Delegates;
        d.RegisterFunctionDelegate<int, int>();
        d.RegisterFunctionDelegate<int, bool>();
        d.RegisterFunctionDelegate<int, string>();
        // The Comparison<int> convertor below casts to exactly this Func type, so the two entries
        // belong together.
        d.RegisterFunctionDelegate<int, int, int>();
        d.RegisterFunctionDelegate<string, bool>();
        d.RegisterFunctionDelegate<string, int>();
        d.RegisterFunctionDelegate<string, string>();
        d.RegisterFunctionDelegate<ScriptObject, bool>();
        d.RegisterFunctionDelegate<ScriptObject, int>();
        d.RegisterFunctionDelegate<ScriptObject, string>();
        d.RegisterFunctionDelegate<ScriptObject, ScriptObject, int>();
        d.RegisterFunctionDelegate<int>();
        d.RegisterFunctionDelegate<string>();
        d.RegisterFunctionDelegate<object, string>();
        d.RegisterFunctionDelegate<double, double>();
        d.RegisterFunctionDelegate<ScriptObject, ScriptObject>();
        // Fits a projection over groups with an int key, such as a Select that follows GroupBy.
        d.RegisterFunctionDelegate<IGrouping<int, ScriptObject>, string>();
        d.RegisterMethodDelegate<int>();
        d.RegisterMethodDelegate<string>();
        d.RegisterMethodDelegate<ScriptObject>();
        // Comparison<int> and Func<int, int, int> have the same signature, but C# has no cast
        // between them, so a new delegate is made over the Func's Invoke. The inner cast throws if
        // f is another delegate type.
        d.RegisterDelegateConvertor<Comparison<int>>(f => new Comparison<int>(((Func<int, int, int>)f).Invoke));
        d.RegisterDelegateConvertor<Comparison<ScriptObject>>(f => new Comparison<ScriptObject>(((Func<ScriptObject, ScriptObject, int>)f).Invoke));
        // The same wrapping for methods such as List<T>.Find and RemoveAll, which take a
        // Predicate<T> and not a Func<T, bool>.
        d.RegisterDelegateConvertor<Predicate<int>>(f => new Predicate<int>(((Func<int, bool>)f).Invoke));
        d.RegisterDelegateConvertor<Predicate<ScriptObject>>(f => new Predicate<ScriptObject>(((Func<ScriptObject, bool>)f).Invoke));
    }
}
