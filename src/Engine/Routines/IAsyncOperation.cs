namespace Engine.Routines;

/// <summary>
/// Work that finishes later (a web request, a scene load). A routine that yields one is resumed
/// at the first frame at which <see cref="IsDone"/> is true.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
