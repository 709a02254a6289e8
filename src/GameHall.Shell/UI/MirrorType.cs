/*
 * Names the axis a half picture is mirrored along, or both.
 */
namespace GameHall.Shell.UI;

public enum MirrorType
{
    Horizontal = 0,
    Vertical = 1,
    Quarter = 2,
}
