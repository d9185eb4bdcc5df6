namespace Interpreter.Interop;

/// <summary>The shape of a method without a result whose last argument is `ref` or `out`.</summary>
internal delegate void OutAction<T1, T2>(T1 a, ref T2 b);
