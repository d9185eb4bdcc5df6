namespace Interpreter.Interop;

/// <summary>The shape of a method with a result whose last argument is `ref` or `out`.</summary>
internal delegate R OutFunc<T1, R>(ref T1 a);
internal delegate R OutFunc<T1, T2, R>(T1 a, ref T2 b);
internal delegate R OutFunc<T1, T2, T3, R>(T1 a, T2 b, ref T3 c);
