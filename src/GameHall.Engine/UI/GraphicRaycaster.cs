using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>Lets a canvas take part in hit testing; a canvas without one is seen but not touched.</summary>
public sealed class GraphicRaycaster : Component
{
}
