/*
 * Tells RoutineScheduler which condition lets a waiting routine resume.
 */
namespace GameHall.Engine.Routines;

internal enum RoutineWait
{
    Frame,
    ScaledTime,
    UnscaledTime,
    Operation,
    EndOfFrame,
}
