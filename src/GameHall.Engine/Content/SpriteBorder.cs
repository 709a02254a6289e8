namespace GameHall.Engine.Content;

/// <summary>Nine-slice border of a sprite in pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top);
