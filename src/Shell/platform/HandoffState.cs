using System.Collections.Concurrent;
using Engine.Hosting;

namespace Shell.Platform;

/// <summary>The posted actions and the attached engine behind <see cref="MainThreadHandoff"/>.</summary>
internal sealed class HandoffState
{
    public readonly ConcurrentQueue<Action> posted = new();

    public EngineHost? attached;
}
