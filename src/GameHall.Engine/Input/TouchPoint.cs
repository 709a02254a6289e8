using System.Numerics;

namespace GameHall.Engine.Input;

/// <summary>One finger on the screen this frame: its id, position in screen pixels (y down) and phase; indirect touches come from a touch pad, not the screen.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position, TouchPhase Phase, bool IsIndirect = false);
