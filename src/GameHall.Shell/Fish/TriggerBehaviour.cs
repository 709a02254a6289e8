using GameHall.Engine.Physics;
using GameHall.Engine.Scene;
using NLua;

namespace GameHall.Shell.Fish;

/// <summary>Passes the 3D trigger contacts of its object on to the script callbacks assigned to it; an unassigned callback is skipped.</summary>
public class TriggerBehaviour : Component, ITriggerListener
{
    public LuaFunction? onTriggerCallBack;

    public LuaFunction? onTriggerStayCallBack;

    public LuaFunction? onTriggerExitCallBack;

    public void OnTriggerEnter(Collider other) => onTriggerCallBack?.Call(other);

    public void OnTriggerStay(Collider other) => onTriggerStayCallBack?.Call(other);

    public void OnTriggerExit(Collider other) => onTriggerExitCallBack?.Call(other);
}
