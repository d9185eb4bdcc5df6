/*
 * Gives a component its own switch: setting Enabled stores the value first, because the
 * lifecycle's Refresh reads it back through SelfEnabled.
 */
namespace Engine.Core;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            // SceneObject throws before attachment, so until then only the flag changes.
            if (IsAlive)
            {
                SceneObject.Host.Lifecycle.Refresh(this);
            }
        }
    }

    internal override bool SelfEnabled => enabled;
}
