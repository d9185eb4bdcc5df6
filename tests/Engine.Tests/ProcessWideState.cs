namespace Engine.Tests;

/// <summary>
/// The collection of the tests that touch the engine's process-wide state: the current host that
/// parameterless scene objects join, the log and the open bundles. They run one after another;
/// the other test classes run in parallel with them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide engine state";
}
