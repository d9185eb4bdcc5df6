using Interpreter.Types;

namespace Interpreter.Code;

/// <summary>Where an inlined instruction came from: the callee and its IL offset, inside the site it was inlined at.</summary>
internal sealed record InlineFrame(ScriptMethod Method, int ILOffset, InlineFrame? Outer);
