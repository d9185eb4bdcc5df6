namespace Interpreter.Loading;

/// <summary>What a <see cref="SigNode"/> stands for: a native type, a definition of the module, a constructed or modified type, or a type parameter.</summary>
internal enum SigKind { Native, Definition, GenericInstance, TypeParameter, MethodParameter, Array, MultiArray, ByRef, Pointer, Modified }
