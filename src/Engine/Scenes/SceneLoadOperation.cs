using Engine.Routines;

namespace Engine.Scenes;

/// <summary>An asynchronous scene load; it finishes at a frame boundary.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Why the load failed, or null when it succeeded (or has not finished).</summary>
    public string? Error { get; private set; }

    /// <summary>Called once when the load has finished, successful or not.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(string? error)
    {
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
