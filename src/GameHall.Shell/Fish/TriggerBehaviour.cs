using GameHall.Engine.Physics;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Fish;

/// <summary>Passes the 3D trigger contacts of its object on to the script callbacks assigned to it; an unassigned callback is skipped.</summary>
public class TriggerBehaviour : Component, ITriggerListener
{
    public Action<Collider>? onTriggerCallBack;

    public Action<Collider>? onTriggerStayCallBack;

    public Action<Collider>? onTriggerExitCallBack;

    public void OnTriggerEnter(Collider other) => onTriggerCallBack?.Invoke(other);

    public void OnTriggerStay(Collider other) => onTriggerStayCallBack?.Invoke(other);

    public void OnTriggerExit(Collider other) => onTriggerExitCallBack?.Invoke(other);
}
