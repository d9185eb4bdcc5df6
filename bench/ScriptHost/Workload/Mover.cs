using Engine.Core;

namespace ScriptHostWorkload;

/// <summary>A component with a small per-frame method: turns and counts.</summary>
public sealed class Mover : Behaviour
{
    public float Angle;
    public int Frames;

    protected override void OnFrame()
    {
        Angle += 1.5f;
        if (Angle > 360f)
        {
            Angle -= 360f;
        }
        Frames++;
    }
}
