using Engine.Core;

namespace ScriptHostWorkload;

public static class Scene
{
    /// <summary>The start function: the benchmark drives everything itself.</summary>
    public static void Ready()
    {
    }

    /// <summary>Frames counted by the first mover, to check that the per-frame calls arrive.</summary>
    public static int FirstMoverFrames() => SceneObject.Find("Mover 0")!.GetComponent<Mover>()!.Frames;

    /// <summary>Puts a <see cref="Mover"/> on each of <paramref name="count"/> new scene objects.</summary>
    public static void Spawn(int count)
    {
        for (int i = 0; i < count; i++)
        {
            new SceneObject("Mover " + i).AddComponent<Mover>();
        }
    }
}
