using GameHall.Engine.Physics;
using GameHall.Engine.Scene;
using NLua;

namespace GameHall.Shell.Fish;

/// <summary>Passes the 3D collisions of its object on to the script callbacks assigned to it; an unassigned callback is skipped.</summary>
public class CollisionBehaviour : Component, ICollisionListener
{
    public LuaFunction? onCollisionCallBack;

    public LuaFunction? onCollisionStayCallBack;

    public LuaFunction? onCollisionExitCallBack;

    public void OnCollisionEnter(Collision collision) => onCollisionCallBack?.Call(collision);

    public void OnCollisionStay(Collision collision) => onCollisionStayCallBack?.Call(collision);

    public void OnCollisionExit(Collision collision) => onCollisionExitCallBack?.Call(collision);
}
