/*
 * Contract for adding and removing listeners by event name, with an overload for each callback
 * shape; EventDispatcher implements it.
 */
namespace GameHall.Shell.Core;

public interface IEventDispatcher
{
    void AddEventListener(string strType, EventCallback0 callback);

    void AddEventListener(string strType, EventCallback1 callback);

    void RemoveEventListener(string strType, EventCallback0 callback);

    void RemoveEventListener(string strType, EventCallback1 callback);

    bool DispatchEvent(EventContext context);
}
