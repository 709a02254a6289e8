using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Clips the maskable graphics below it to its rectangle (by scissor); nested masks intersect.</summary>
public sealed class RectMask : Component
{
}
