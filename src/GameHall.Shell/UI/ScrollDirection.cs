/*
 * Names the two scroll axes; an unset value means Vertical.
 */
namespace GameHall.Shell.UI;

public enum ScrollDirection
{
    Vertical = 0,
    Horizontal = 1,
}
