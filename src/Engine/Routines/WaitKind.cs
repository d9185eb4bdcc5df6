/*
 * Selects the test that RoutineScheduler applies before it resumes a waiting routine.
 */
namespace Engine.Routines;

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    UnscaledSeconds,
    Routine,
    Operation,
}
