using Interpreter.Runtime;

namespace Interpreter.Host;

/// <summary>Implemented by adaptor objects: the interpreted instance they stand for.</summary>
public interface IScriptAdaptor
{
    ScriptObject Instance { get; }
}
