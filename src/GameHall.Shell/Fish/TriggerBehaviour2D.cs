using GameHall.Engine.Physics;
using GameHall.Engine.Scene;
using NLua;

namespace GameHall.Shell.Fish;

/// <summary>Passes the 2D trigger contacts of its object on to the script callbacks assigned to it; an unassigned callback is skipped.</summary>
public class TriggerBehaviour2D : Component, ITriggerListener2D
{
    public LuaFunction? onTrigger2DCallBack;

    public LuaFunction? onTriggerStay2DCallBack;

    public LuaFunction? onTriggerExit2DCallBack;

    public void OnTriggerEnter2D(Collider2D other) => onTrigger2DCallBack?.Call(other);

    public void OnTriggerStay2D(Collider2D other) => onTriggerStay2DCallBack?.Call(other);

    public void OnTriggerExit2D(Collider2D other) => onTriggerExit2DCallBack?.Call(other);
}
