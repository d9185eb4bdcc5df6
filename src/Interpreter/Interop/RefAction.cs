namespace Interpreter.Interop;

/// <summary>The shape of a struct method without a result, called on its receiver in place.</summary>
internal delegate void RefAction<TSelf>(ref TSelf self);
internal delegate void RefAction<TSelf, T1>(ref TSelf self, T1 a);
