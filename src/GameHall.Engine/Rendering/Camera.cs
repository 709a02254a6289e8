using System.Numerics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis from its object's position. It maps world points
/// to screen pixels (x from the left, y from the bottom, as screen positions are reported) for the
/// renderers it draws and the canvases it renders. The view is <see cref="OrthographicSize"/> world
/// units from the centre to the top edge; the width follows the screen's aspect.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The camera <see cref="Main"/> prefers.</summary>
    public bool IsMain { get; set; }

    public int PixelWidth => Runtime.Current.RenderList.ScreenWidth;

    public int PixelHeight => Runtime.Current.RenderList.ScreenHeight;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, PixelHeight);

    /// <summary>The first active main camera, else the first active camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            var cameras = Runtime.Current.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsMain)
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    protected override void OnEnable() => Runtime.Current.Cameras.Add(this);

    protected override void OnDisable() => Runtime.Current.Cameras.Remove(this);

    /// <summary>Screen pixels (y up from the bottom) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Transform.Position;
        var k = UnitsPerPixel;
        return new Vector3(((world.X - eye.X) / k) + (PixelWidth * 0.5f), ((world.Y - eye.Y) / k) + (PixelHeight * 0.5f), world.Z - eye.Z);
    }

    /// <summary>The world point at screen pixels (y up), z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var eye = Transform.Position;
        var k = UnitsPerPixel;
        return new Vector3(eye.X + ((screen.X - (PixelWidth * 0.5f)) * k), eye.Y + ((screen.Y - (PixelHeight * 0.5f)) * k), eye.Z + screen.Z);
    }
}
