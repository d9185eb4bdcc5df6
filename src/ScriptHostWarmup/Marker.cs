using Engine.Core;

namespace ScriptHostWarmup;

/// <summary>An interpreted component class; it is only named, never added (the warm-up touches no scene).</summary>
public sealed class Marker : Behaviour
{
    protected override void OnFrame()
    {
    }
}
