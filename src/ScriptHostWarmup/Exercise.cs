namespace ScriptHostWarmup;

/// <summary>
/// The warm-up's start function: a little of everything game logic does in its first frames (lists
/// and sorting, text, vectors and rotations, callbacks of the engine's types, classes and
/// interfaces, routines, errors), so each path through the interpreter is compiled once.
/// </summary>
public static class Exercise
{
    /// <summary>Runs every part; the sum of their results is the same interpreted as natively.</summary>
    public static int Run() => Collections.Run() + Texts.Run().Length + Geometry.Run() + Callbacks.Run() + Shapes.Run() + Routines.Run() + Failures.Run();
}
