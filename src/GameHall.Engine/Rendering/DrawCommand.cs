using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// One thing to draw, in screen pixels with y pointing down. Components add commands to the
/// frame's <see cref="RenderList"/>; a backend draws them in order. A command with
/// <see cref="HasClip"/> is clipped to <see cref="Clip"/> (screen pixels, already intersected
/// with every enclosing mask).
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, RectF Rect, Rgba Color, Rgba Color2, string? Text = null, float FontSize = 0f)
{
    public Texture2D? Texture { get; init; }

    /// <summary>Texture pixels shown, y down from the texture's top left.</summary>
    public RectF Source { get; init; }

    public Font? Font { get; init; }

    public bool Bold { get; init; }

    public bool HasClip { get; init; }

    public RectF Clip { get; init; }

    /// <summary>The material a renderer draws with (its shader and values); null for the plain pipeline.</summary>
    public Material? Material { get; init; }

    /// <summary>The renderer's own values on top of the material's.</summary>
    public MaterialPropertyBlock? Properties { get; init; }

    /// <summary>Degrees the quad is turned clockwise on screen about <see cref="Origin"/>; 0 draws it upright.</summary>
    public float Rotation { get; init; }

    /// <summary>The screen point (pixels, y down) a turned quad turns about.</summary>
    public System.Numerics.Vector2 Origin { get; init; }

    /// <summary>The scene object whose component produced the command (tests look commands up by it).</summary>
    public SceneObject? Owner { get; init; }
}
