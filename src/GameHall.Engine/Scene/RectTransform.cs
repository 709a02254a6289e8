using System.Numerics;

namespace GameHall.Engine.Scene;

/// <summary>
/// Rectangle layout of a UI object inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own rectangle), a size added to the anchored span and an anchored position.
/// Coordinates are canvas units with the y axis pointing up, origin at the parent's pivot-free lower left.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (value != _anchorMin)
            {
                _anchorMin = value;
                MarkChanged();
            }
        }
    }

    private Vector2 _anchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (value != _anchorMax)
            {
                _anchorMax = value;
                MarkChanged();
            }
        }
    }

    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (value != _pivot)
            {
                _pivot = value;
                MarkChanged();
            }
        }
    }

    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (value != _sizeDelta)
            {
                _sizeDelta = value;
                MarkChanged();
            }
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point; the same value as the x and y of the local position.</summary>
    public Vector2 AnchoredPosition
    {
        get => SceneObject is null ? Vector2.Zero : new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Size of a rectangle that has no rectangle parent (the canvas reference size).</summary>
    public static Vector2 RootSize
    {
        get => EngineContext.Current.RootSize;
        set => EngineContext.Current.RootSize = value;
    }

    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle in canvas units: x, y of the lower left corner, width and height.</summary>
    public RectF WorldRect
    {
        get
        {
            var parent = ParentRect is { } p ? p.WorldRect : new RectF(0, 0, RootSize.X, RootSize.Y);
            return Resolve(parent);
        }
    }

    /// <summary>Width and height after anchoring.</summary>
    public Vector2 Size => new(WorldRect.Width, WorldRect.Height);

    /// <summary>Places this rectangle inside a parent rectangle.</summary>
    public RectF Resolve(RectF parent)
    {
        var minX = parent.X + (parent.Width * AnchorMin.X);
        var maxX = parent.X + (parent.Width * AnchorMax.X);
        var minY = parent.Y + (parent.Height * AnchorMin.Y);
        var maxY = parent.Y + (parent.Height * AnchorMax.Y);
        var width = maxX - minX + SizeDelta.X;
        var height = maxY - minY + SizeDelta.Y;
        var anchorRefX = minX + ((maxX - minX) * Pivot.X);
        var anchorRefY = minY + ((maxY - minY) * Pivot.Y);
        var pivotX = anchorRefX + AnchoredPosition.X;
        var pivotY = anchorRefY + AnchoredPosition.Y;
        return new RectF(pivotX - (width * Pivot.X), pivotY - (height * Pivot.Y), width, height);
    }

    /// <summary>Corners in canvas units: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = WorldRect;
        return [new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), new(r.X + r.Width, r.Y)];
    }

    private void MarkChanged()
    {
        if (SceneObject is not null)
        {
            Transform.HasChanged = true;
        }
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}
