/*
 * Listener without arguments; EventBridge calls these before the EventCallback1 listeners.
 */
namespace GameHall.Shell.Core;

public delegate void EventCallback0();
