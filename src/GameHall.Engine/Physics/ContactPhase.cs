/*
 * Tells contact delivery whether a pair started, kept or stopped touching.
 */
namespace GameHall.Engine.Physics;

internal enum ContactPhase
{
    Begin,
    Stay,
    End,
}
