using System.Runtime.CompilerServices;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>The native state machine the builders resume: runs the interpreted MoveNext on the boxed state.</summary>
public sealed class ScriptStateMachine : IAsyncStateMachine, IScriptAdaptor
{
    private readonly ScriptDomain domain;
    private readonly ScriptMethod moveNext;

    internal ScriptStateMachine(ScriptDomain domain, ScriptObject instance)
    {
        this.domain = domain;
        Instance = instance;
        moveNext = AsyncSupport.MoveNextOf(instance.Type);
    }

    public ScriptObject Instance { get; }

    public void MoveNext() => domain.Interpreter.Invoke(moveNext, Instance, []);

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
        // Boxing already happened on our side; nothing to record.
    }
}
