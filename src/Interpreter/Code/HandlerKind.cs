namespace Interpreter.Code;

/// <summary>What a protected region's handler does.</summary>
internal enum HandlerKind { Catch, Filter, Finally, Fault }
