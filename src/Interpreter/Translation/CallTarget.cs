using Interpreter.Types;

namespace Interpreter.Translation;

/// <summary>
/// A call as the translator emits it: the method, whether the call may dispatch, the parameter and
/// return types as the call site sees them, and whether the receiver was boxed here from a value.
/// </summary>
internal readonly record struct CallTarget(IMethod Method, bool Virtual, IType[] Parameters, IType Return, bool BoxedReceiver);
