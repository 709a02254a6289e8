using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Fish;

/// <summary>Passes the 2D trigger contacts of its object on to the script callbacks assigned to it; an unassigned callback is skipped.</summary>
public class TriggerBehaviour2D : Component, ITriggerListener2D
{
    public Action<Collider2D>? onTrigger2DCallBack;

    public Action<Collider2D>? onTriggerStay2DCallBack;

    public Action<Collider2D>? onTriggerExit2DCallBack;

    public void OnTriggerEnter2D(Collider2D other) => onTrigger2DCallBack?.Invoke(other);

    public void OnTriggerStay2D(Collider2D other) => onTriggerStay2DCallBack?.Invoke(other);

    public void OnTriggerExit2D(Collider2D other) => onTriggerExit2DCallBack?.Invoke(other);
}
