using Interpreter.Interop;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>Native counterparts of interpreted instances whose class derives from a native class.</summary>
internal static class Adaptors
{
    public static void Attach(ScriptInterpreter interp, ScriptObject obj)
    {
        var nativeBase = obj.Type.NativeBase!;
        if (typeof(Exception).IsAssignableFrom(nativeBase))
        {
            obj.NativeObject = new ScriptException(obj, null, null);
            return;
        }
        var adaptor = interp.Domain.FindAdaptor(nativeBase)
            ?? throw new InvalidOperationException($"{obj.Type.FullName} derives from native {nativeBase.FullName}, for which no cross-binding adaptor is registered");
        obj.NativeObject = adaptor.CreateCLRInstance(interp.Domain, obj);
    }

    /// <summary>The object native code should see for an interpreted value passed as <paramref name="target"/>.</summary>
    public static object? ForNative(ScriptDomain domain, object? value, Type target)
    {
        if (value is not ScriptObject so || target.IsInstanceOfType(value)) return value;
        if (so.NativeObject != null && target.IsInstanceOfType(so.NativeObject)) return so.NativeObject;
        if (target.IsInterface && domain.FindAdaptor(target) is { } adaptor)
        {
            so.NativeObject ??= adaptor.CreateCLRInstance(domain, so);
            if (target.IsInstanceOfType(so.NativeObject)) return so.NativeObject;
        }
        if (BuiltinAdaptors.TryWrap(domain, so, target) is { } wrapped) return wrapped;
        return value;
    }

    /// <summary>The interpreted instance behind an adaptor, or the value itself.</summary>
    public static object? FromNative(object? value) => value switch
    {
        Host.IScriptAdaptor a => a.Instance,
        ScriptException se => se.Instance,
        _ => value,
    };
}
