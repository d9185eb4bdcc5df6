using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Interpreter.Code;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// Makes <see cref="Exception.StackTrace"/> of an exception that passes through interpreted code
/// name the interpreted methods instead of the interpreter's own frames. The text is built while the
/// exception is dispatched: the native frames the runtime recorded since the exception last reached
/// a run (native code it was raised in or passed through, the interpreter's frames left out), then
/// each interpreted frame it passes. The text goes where the runtime keeps the trace of an exception
/// raised elsewhere, and the runtime's own record restarts, so the frames below the outermost run (the
/// host's, up to its catch) follow as usual; the interpreter's entry frames are hidden from traces.
/// </summary>
internal static class InterpretedStackTrace
{
    private sealed class State
    {
        /// <summary>The trace the exception had before interpreted code first saw it (an earlier capture's).</summary>
        public string? Base;

        /// <summary>What was last written to the exception; another value means the runtime captured it since.</summary>
        public string? Written;

        public readonly StringBuilder Text = new();
        public readonly List<string> Interpreted = [];

        /// <summary>The frame (depth and method id) last added, so a frame that catches and rethrows appears once.</summary>
        public (int Depth, int Method) Last = (-1, -1);
    }

    private static readonly ConditionalWeakTable<Exception, State> states = new();

    // The runtime's fields behind StackTrace: a captured trace text, and its own frame record.
    private static readonly FieldInfo? remoteTrace = typeof(Exception).GetField("_remoteStackTraceString", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? nativeTrace = typeof(Exception).GetField("_stackTrace", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly Assembly interpreter = typeof(InterpretedStackTrace).Assembly;

    /// <summary>The interpreted frames <paramref name="e"/> passed since it was last thrown, innermost first, or null.</summary>
    public static string? Of(Exception e) =>
        states.TryGetValue(e, out var s) && s.Interpreted.Count > 0 ? string.Join(Environment.NewLine, s.Interpreted) : null;

    /// <summary>Interpreted code throws <paramref name="e"/> anew: its trace starts here.</summary>
    public static void Thrown(Exception e)
    {
        if (!states.TryGetValue(e, out var s)) return;
        s.Text.Clear();
        s.Interpreted.Clear();
        s.Last = (-1, -1);
        Write(e, s, s.Base);
    }

    /// <summary><paramref name="e"/> has reached a run: takes the native frames the runtime recorded since it last did.</summary>
    public static void Arrived(Exception e)
    {
        var s = states.GetValue(e, x => new State { Base = Remote(x), Written = Remote(x) });
        if (!ReferenceEquals(Remote(e), s.Written))
        {
            // Captured and thrown again natively (an await, ExceptionDispatchInfo): that trace is the base now.
            s.Base = s.Written = Remote(e);
            s.Text.Clear();
            s.Last = (-1, -1);
        }
        if (nativeTrace == null || remoteTrace == null) return;
        var frames = NativeFrames(new StackTrace(e, true).GetFrames());
        if (frames.Count > 0) s.Text.Append(new StackTrace(frames).ToString());
        // Dispatch publishes the text once it knows where the exception goes.
        nativeTrace.SetValue(e, null);
    }

    /// <summary>
    /// <paramref name="e"/> passes the frame at depth <paramref name="depth"/> running <paramref name="cm"/>
    /// at instruction <paramref name="ip"/>; inlined callees there come first.
    /// </summary>
    public static void Passed(Exception e, CompiledMethod cm, int ip, int depth)
    {
        var s = states.GetValue(e, x => new State { Base = Remote(x), Written = Remote(x) });
        if (s.Last == (depth, cm.Id)) return;
        s.Last = (depth, cm.Id);
        for (var f = ip >= 0 && ip < cm.Inlined.Length ? cm.Inlined[ip] : null; f != null; f = f.Outer)
            Add(s, f.Method, f.ILOffset);
        Add(s, cm.Method, ip >= 0 && ip < cm.ILOffsets.Length ? cm.ILOffsets[ip] : 0);
    }

    /// <summary>
    /// Makes the trace built so far what <see cref="Exception.StackTrace"/> shows: ending in a line
    /// break when the exception is <paramref name="leaving"/> the run (the runtime appends the frames
    /// below it), without one when interpreted code catches it.
    /// </summary>
    public static void Publish(Exception e, bool leaving)
    {
        if (states.TryGetValue(e, out var s)) Write(e, s, Compose(s, leaving));
    }

    private static string Compose(State s, bool leaving)
    {
        var text = s.Base ?? "";
        if (text.Length > 0 && !text.EndsWith(Environment.NewLine, StringComparison.Ordinal) && s.Text.Length > 0) text += Environment.NewLine;
        text += s.Text.ToString();
        return leaving || !text.EndsWith(Environment.NewLine, StringComparison.Ordinal) ? text : text[..^Environment.NewLine.Length];
    }

    /// <summary>
    /// The frames of code other than the interpreter's: also without the runtime's frames that only
    /// carry the interpreter's own calls (reflection's invokers, a rethrow) next to its frames.
    /// </summary>
    private static List<StackFrame> NativeFrames(StackFrame[] frames)
    {
        var kept = new List<StackFrame>();
        var plumbing = new List<StackFrame>();
        var afterInterpreter = false;
        foreach (var f in frames)
        {
            if (f.GetMethod() is not { } m) continue;
            if (m.Module.Assembly == interpreter)
            {
                plumbing.Clear();
                afterInterpreter = true;
                continue;
            }
            // Frames the runtime itself leaves out of traces (the awaiter's rethrow) stay out.
            if (m.IsDefined(typeof(StackTraceHiddenAttribute), false) || m.DeclaringType?.IsDefined(typeof(StackTraceHiddenAttribute), false) == true) continue;
            if (IsPlumbing(m))
            {
                plumbing.Add(f);
                continue;
            }
            if (!afterInterpreter) kept.AddRange(plumbing);
            plumbing.Clear();
            afterInterpreter = false;
            kept.Add(f);
        }
        return kept;
    }

    private static bool IsPlumbing(MethodBase m) => m.DeclaringType is not { } t
        || t.Name.StartsWith("InvokeStub_", StringComparison.Ordinal)
        || t.Assembly == typeof(object).Assembly && (t.Namespace == "System.Reflection" || t == typeof(RuntimeMethodHandle) || t == typeof(System.Runtime.ExceptionServices.ExceptionDispatchInfo));

    private static void Add(State s, ScriptMethod m, int il)
    {
        var line = FrameText(m, il);
        s.Interpreted.Add(line);
        s.Text.Append(line).Append(Environment.NewLine);
    }

    private static string? Remote(Exception e) => (string?)remoteTrace?.GetValue(e);

    private static void Write(Exception e, State s, string? text)
    {
        if (remoteTrace == null) return;
        var value = string.IsNullOrEmpty(text) ? null : text;
        remoteTrace.SetValue(e, value);
        s.Written = value;
    }

    /// <summary>"   at Type.Method[T](Int32 a) [IL_0004] in File.cs:line 3", in the runtime's layout with the IL offset added.</summary>
    internal static string FrameText(ScriptMethod m, int il)
    {
        var module = m.Declaring.Module;
        var reader = module.Reader;
        var shown = StateMachineOwner(m) ?? m;
        var def = reader.GetMethodDefinition(shown.Handle);
        var sb = new StringBuilder("   at ");
        sb.Append(module.DefinitionName(shown.Declaring.Handle).Replace('+', '.')).Append('.').Append(shown.Name);
        var generics = def.GetGenericParameters();
        if (generics.Count > 0)
            sb.Append('[').AppendJoin(",", generics.Select(g => reader.GetString(reader.GetGenericParameter(g).Name))).Append(']');
        var names = new string[shown.Parameters.Length];
        foreach (var ph in def.GetParameters())
        {
            var p = reader.GetParameter(ph);
            if (p.SequenceNumber >= 1 && p.SequenceNumber <= names.Length) names[p.SequenceNumber - 1] = reader.GetString(p.Name);
        }
        sb.Append('(');
        for (var i = 0; i < shown.Parameters.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(TypeText(shown.Parameters[i]));
            if (!string.IsNullOrEmpty(names[i])) sb.Append(' ').Append(names[i]);
        }
        sb.Append(')').Append($" [IL_{il:X4}]");
        if (module.Symbols?.Find(m.Handle, il) is var (file, line)) sb.Append(" in ").Append(file).Append(":line ").Append(line);
        return sb.ToString();
    }

    /// <summary>
    /// For the MoveNext of an async method's or iterator's state machine ("&lt;Load&gt;d__3"), the method
    /// written in the source, which traces show in its place; null otherwise or where the name is overloaded.
    /// </summary>
    private static ScriptMethod? StateMachineOwner(ScriptMethod m)
    {
        if (m.Name != "MoveNext") return null;
        var reader = m.Declaring.Module.Reader;
        var def = reader.GetTypeDefinition(m.Declaring.Handle);
        var name = m.Declaring.Name;
        var end = name.IndexOf(">d__", StringComparison.Ordinal);
        if (def.GetDeclaringType().IsNil || !name.StartsWith('<') || end < 2) return null;
        var written = name[1..end];
        // The state machine repeats its owner's type parameters first (then the method's own).
        var ownerArity = reader.GetTypeDefinition(def.GetDeclaringType()).GetGenericParameters().Count;
        if (ownerArity > m.Declaring.TypeArguments.Length) return null;
        var owner = m.Declaring.Module.GetScriptType(def.GetDeclaringType(), m.Declaring.TypeArguments[..ownerArity]);
        var candidates = owner.Methods.Where(x => x.Name == written).ToArray();
        return candidates.Length == 1 ? candidates[0] : null;
    }

    private static string TypeText(IType t) => t switch
    {
        ByRefType r => TypeText(r.Element) + "&",
        NativeType { ScriptElement: { } e } n => TypeText(e) + "[" + new string(',', n.Type.GetArrayRank() - 1) + "]",
        NativeType n => n.Type.Name,
        _ => t.Name,
    };
}
