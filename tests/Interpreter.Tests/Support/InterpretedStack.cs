using Interpreter.Runtime;

namespace Interpreter.Tests.Support;

/// <summary>Runs Program.Run of a program through the interpreter, expecting it to throw.</summary>
public static class InterpretedStack
{
    /// <summary>
    /// The exception Program.Run throws, of type <typeparamref name="TException"/>, and the lines of
    /// the interpreted stack it carries, innermost frame first.
    /// </summary>
    public static (TException Error, string[] Frames) OfFailing<TException>(string source, int maxCallDepth = 0) where TException : Exception
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + source);
        var domain = maxCallDepth > 0 ? new ScriptDomain { MaxCallDepth = maxCallDepth } : new ScriptDomain();
        domain.LoadModule(module);
        var e = Assert.Throws<TException>(() => domain.Invoke("Program", "Run", null));
        var stack = ScriptInterpreter.InterpretedStackOf(e);
        Assert.NotNull(stack);
        return (e, stack.Split(Environment.NewLine));
    }
}
