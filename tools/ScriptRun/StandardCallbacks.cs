/*
 * Registers delegate signatures on a script domain's delegate manager, so that interpreted code
 * can supply callbacks of those shapes. Register runs a generic helper once for each of eight
 * element types, then adds shapes that the helper's pattern does not produce. Convertors cover
 * named delegate types by wrapping the matching Action or Func. No state is kept here; everything
 * goes into the manager held by the domain passed in.
 */
using Interpreter;
using Interpreter.Interop;
using Interpreter.Runtime;

namespace ScriptRun;

/// <summary>
/// The callback shapes ordinary programs hand to the standard library's collections, LINQ and tasks:
/// actions, functions, predicates, selectors and comparisons over interpreted instances and the
/// common simple types, up to four arguments.
/// </summary>
internal static class StandardCallbacks
{
    public static void Register(ScriptDomain domain)
    {
        var d = domain.Delegates;
        Each(d, new Int());
        Each(d, new Long());
        Each(d, new Float());
        Each(d, new Double());
        Each(d, new Bool());
        Each(d, new Str());
        Each(d, new Obj());
        Each(d, new Script());
        // Each stops at two-argument actions and three-argument functions, so longer shapes are
        // spelled out here. In the function forms the last type argument is the result.
        d.RegisterMethodDelegate<ScriptObject, ScriptObject, ScriptObject>();
        d.RegisterMethodDelegate<ScriptObject, ScriptObject, ScriptObject, ScriptObject>();
        d.RegisterFunctionDelegate<ScriptObject, ScriptObject, ScriptObject, ScriptObject>();
        d.RegisterFunctionDelegate<ScriptObject, ScriptObject, ScriptObject, ScriptObject, ScriptObject>();
        d.RegisterFunctionDelegate<object, object, object, object, object>();
        d.RegisterMethodDelegate<object?, EventArgs>();
        d.RegisterMethodDelegate<Task>();
        d.RegisterFunctionDelegate<Task>();
        d.RegisterFunctionDelegate<int, ScriptObject>();
        d.RegisterFunctionDelegate<string, ScriptObject>();
        d.RegisterFunctionDelegate<ScriptObject, int, ScriptObject>();
        // EventHandler is a distinct type from Action<object?, EventArgs>, so a direct cast would
        // fail; a new handler is built over Invoke instead. The cast inside relies on the action
        // shape registered above.
        d.RegisterDelegateConvertor<EventHandler>(f => new EventHandler(((Action<object?, EventArgs>)f).Invoke));
    }

    /// <summary>Shapes over one element type T, with results of T and the simple types.</summary>
    private static void Each<T>(DelegateManager d, Marker<T> _)
    {
        d.RegisterMethodDelegate<T>();
        d.RegisterMethodDelegate<T, T>();
        // Shapes can coincide: with T = int, this call and the one before it both register <int,
        // int>, so registration has to accept repeats.
        d.RegisterMethodDelegate<T, int>();
        d.RegisterFunctionDelegate<T>();
        d.RegisterFunctionDelegate<T, bool>();
        d.RegisterFunctionDelegate<T, int>();
        d.RegisterFunctionDelegate<T, long>();
        d.RegisterFunctionDelegate<T, float>();
        d.RegisterFunctionDelegate<T, double>();
        d.RegisterFunctionDelegate<T, string>();
        d.RegisterFunctionDelegate<T, object>();
        d.RegisterFunctionDelegate<T, ScriptObject>();
        d.RegisterFunctionDelegate<T, T>();
        // Selectors and predicates that also take the element's index.
        d.RegisterFunctionDelegate<T, int, T>();
        d.RegisterFunctionDelegate<T, int, bool>();
        d.RegisterFunctionDelegate<T, int, int>();
        d.RegisterFunctionDelegate<T, int, string>();
        d.RegisterFunctionDelegate<T, int, object>();
        d.RegisterFunctionDelegate<T, int, ScriptObject>();
        d.RegisterFunctionDelegate<T, T, int>();
        d.RegisterFunctionDelegate<T, T, bool>();
        d.RegisterFunctionDelegate<T, T, T>();
        d.RegisterFunctionDelegate<T, T, T, T>();
        // Comparison<T> wraps the <T, T, int> function and Predicate<T> the <T, bool> one; keep
        // those registrations in step with these casts.
        d.RegisterDelegateConvertor<Comparison<T>>(f => new Comparison<T>(((Func<T, T, int>)f).Invoke));
        d.RegisterDelegateConvertor<Predicate<T>>(f => new Predicate<T>(((Func<T, bool>)f).Invoke));
    }

    /// <summary>
    /// Carries T only for type inference: passing new Int() makes the compiler pick T = int through
    /// the base class, and the instance itself is never read. A new element type needs a subclass
    /// here and a call in Register.
    /// </summary>
    private abstract class Marker<T>;
    private sealed class Int : Marker<int>;
    private sealed class Long : Marker<long>;
    private sealed class Float : Marker<float>;
    private sealed class Double : Marker<double>;
    private sealed class Bool : Marker<bool>;
    private sealed class Str : Marker<string>;
    private sealed class Obj : Marker<object>;
    private sealed class Script : Marker<ScriptObject>;
}
