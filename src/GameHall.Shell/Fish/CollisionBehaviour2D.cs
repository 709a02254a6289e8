using GameHall.Engine.Physics;
using GameHall.Engine.Scene;
using NLua;

namespace GameHall.Shell.Fish;

/// <summary>Passes the 2D collisions of its object on to the script callbacks assigned to it; an unassigned callback is skipped.</summary>
public class CollisionBehaviour2D : Component, ICollisionListener2D
{
    public LuaFunction? onCollision2DCallBack;

    public LuaFunction? onCollisionStay2DCallBack;

    public LuaFunction? onCollisionExit2DCallBack;

    public void OnCollisionEnter2D(Collision2D collision) => onCollision2DCallBack?.Call(collision);

    public void OnCollisionStay2D(Collision2D collision) => onCollisionStay2DCallBack?.Call(collision);

    public void OnCollisionExit2D(Collision2D collision) => onCollisionExit2DCallBack?.Call(collision);
}
