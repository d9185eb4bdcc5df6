using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Host;

/// <summary>
/// A routine called instead of a native method or constructor. The arguments lie in the interpreter's
/// stack slots just below <paramref name="top"/>, in call order (the receiver first); the routine
/// leaves its result, if any, in the first argument's slot and returns the new top (that slot plus one,
/// or that slot when there is no result). <paramref name="objects"/> is the stack's managed-object list.
/// </summary>
public delegate int MethodRedirection(ScriptInterpreter interpreter, int top, object?[] objects, IMethod method, bool isConstruct);
