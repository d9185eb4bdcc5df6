namespace Interpreter.Interop;

/// <summary>The shape of a struct method with a result, called on its receiver in place.</summary>
internal delegate R RefFunc<TSelf, R>(ref TSelf self);
internal delegate R RefFunc<TSelf, T1, R>(ref TSelf self, T1 a);
