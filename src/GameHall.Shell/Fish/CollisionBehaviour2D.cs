using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Fish;

/// <summary>Passes the 2D collisions of its object on to the script callbacks assigned to it; an unassigned callback is skipped.</summary>
public class CollisionBehaviour2D : Component, ICollisionListener2D
{
    public Action<Collision2D>? onCollision2DCallBack;

    public Action<Collision2D>? onCollisionStay2DCallBack;

    public Action<Collision2D>? onCollisionExit2DCallBack;

    public void OnCollisionEnter2D(Collision2D collision) => onCollision2DCallBack?.Invoke(collision);

    public void OnCollisionStay2D(Collision2D collision) => onCollisionStay2DCallBack?.Invoke(collision);

    public void OnCollisionExit2D(Collision2D collision) => onCollisionExit2DCallBack?.Invoke(collision);
}
