using Interpreter.Runtime;

namespace Interpreter.Host;

/// <summary>
/// Lets interpreted classes derive from a native class or implement native interfaces: the adaptor
/// type is a native class that stands for the interpreted instance on the native side and forwards
/// calls to it.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The native base class interpreted classes may derive from, or null.</summary>
    public abstract Type? BaseCLRType { get; }

    /// <summary>The native interfaces interpreted classes may implement through this adaptor, or null.</summary>
    public virtual Type[]? BaseCLRTypes => null;

    /// <summary>The native adaptor class.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Builds the native counterpart of a new interpreted instance.</summary>
    public abstract object CreateCLRInstance(ScriptDomain domain, ScriptObject instance);
}
