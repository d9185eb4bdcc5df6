using System.Reflection;
using Engine.Core;
using Interpreter;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Shell.ScriptHost;

public static partial class ScriptHostManager
{
    private const string AddComponentName = nameof(SceneObject.AddComponent);
    private const string GetComponentName = nameof(SceneObject.GetComponent);

    /// <summary>
    /// Replaces, as interpreted code sees them, the scene object's generic add-component and
    /// get-component with routines that also create and find interpreted components; the same
    /// shortcuts on a component (which act on its scene object) go the same way. Overloads without
    /// a type parameter stay native.
    /// </summary>
    private static void RegisterRedirection(ScriptDomain domain)
    {
        foreach (MethodInfo method in typeof(SceneObject).GetMethods().Concat(typeof(Component).GetMethods()))
        {
            int typeParameters = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
            if (method.Name == AddComponentName && typeParameters == 1)
            {
                domain.RegisterRedirection(method, AddComponent);
            }
            else if (method.Name == GetComponentName && typeParameters == 1)
            {
                domain.RegisterRedirection(method, GetComponent);
            }
        }
    }

    /// <summary>
    /// SceneObject.AddComponent&lt;T&gt;(): a native T is added as usual; an interpreted T gets an
    /// adaptor on the object, is bound to it, and its creation method runs once, bound. The result is
    /// the interpreted instance.
    /// </summary>
    private static int AddComponent(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        int slot = top - 1;
        SceneObject target = TargetOf(interp, slot, AddComponentName);
        StackSlots.Release(interp, slot);
        if (method.GenericArguments.Length != 1)
        {
            return slot;
        }
        IType type = method.GenericArguments[0];
        if (type is not ScriptType scriptType)
        {
            StackSlots.SetObject(interp, slot, target.AddComponent(type.ClrType));
            return slot + 1;
        }
        ScriptObject instance = interp.Domain.Instantiate(scriptType);
        // The engine runs the adaptor's creation callback inside this add, while it is unbound.
        var adaptor = (ComponentAdapter.Adaptor)target.AddComponent(typeof(ComponentAdapter.Adaptor));
        adaptor.ILInstance = instance;
        adaptor.AppDomain = interp.Domain;
        instance.NativeObject = adaptor;
        adaptor.Create();
        StackSlots.SetObject(interp, slot, instance);
        return slot + 1;
    }

    /// <summary>
    /// SceneObject.GetComponent&lt;T&gt;(): a native T as usual; an interpreted T is the first bound
    /// adaptor, in component order, whose instance is of exactly that class (not a subclass), or null.
    /// </summary>
    private static int GetComponent(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        int slot = top - 1;
        SceneObject target = TargetOf(interp, slot, GetComponentName);
        StackSlots.Release(interp, slot);
        if (method.GenericArguments.Length != 1)
        {
            return slot;
        }
        IType type = method.GenericArguments[0];
        if (type is not ScriptType)
        {
            StackSlots.SetObject(interp, slot, target.GetComponent(type.ClrType));
            return slot + 1;
        }
        ScriptObject? found = null;
        foreach (Component component in target.Components)
        {
            if (component is ComponentAdapter.Adaptor { ILInstance: { } instance } && ReferenceEquals(instance.Type, type))
            {
                found = instance;
                break;
            }
        }
        StackSlots.SetObject(interp, slot, found);
        return slot + 1;
    }

    /// <summary>The live scene object the call is made on: the target itself, or a component's (native or interpreted) object.</summary>
    private static SceneObject TargetOf(ScriptInterpreter interp, int slot, string operation)
    {
        object? value = StackSlots.ToObject(interp, slot, interp.Domain.GetNativeType(typeof(object)));
        if (value is ScriptObject { NativeObject: Component adaptor })
        {
            value = adaptor;
        }
        SceneObject? target = value switch
        {
            SceneObject obj => obj,
            Component { IsAlive: true } component => component.SceneObject,
            _ => null,
        };
        if (target is not { IsAlive: true })
        {
            throw new NullReferenceException(value is SceneObject or Component
                ? $"{operation} on a scene object that has been destroyed"
                : $"{operation} on {(value == null ? "null" : "a " + value.GetType().Name + ", not a scene object")}");
        }
        return target;
    }
}
