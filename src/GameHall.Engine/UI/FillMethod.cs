/*
 * Chooses the axis along which a filled Image is cut.
 */
namespace GameHall.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}
