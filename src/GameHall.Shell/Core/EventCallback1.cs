/*
 * Listener that reads the event name and arguments from the context.
 */
namespace GameHall.Shell.Core;

public delegate void EventCallback1(EventContext context);
