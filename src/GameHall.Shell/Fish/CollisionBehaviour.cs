using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Fish;

/// <summary>Passes the 3D collisions of its object on to the script callbacks assigned to it; an unassigned callback is skipped.</summary>
public class CollisionBehaviour : Component, ICollisionListener
{
    public Action<Collision>? onCollisionCallBack;

    public Action<Collision>? onCollisionStayCallBack;

    public Action<Collision>? onCollisionExitCallBack;

    public void OnCollisionEnter(Collision collision) => onCollisionCallBack?.Invoke(collision);

    public void OnCollisionStay(Collision collision) => onCollisionStayCallBack?.Invoke(collision);

    public void OnCollisionExit(Collision collision) => onCollisionExitCallBack?.Invoke(collision);
}
