using GameHall.Engine.Threading;

namespace GameHall.Shell.Core;

/// <summary>Named events with positional arguments, delivered synchronously to every listener.</summary>
public class EventDispatcher : IEventDispatcher
{
    public Dictionary<string, EventBridge> m_eventsList = new(StringComparer.Ordinal);

    /// <summary>A callback is registered at most once per name; adding it again moves it to the end.</summary>
    public void AddEventListener(string strType, EventCallback0 callback)
    {
        ThreadSafety.EnsureMainThread("The dispatcher");
        GetOrCreate(strType).Add(callback);
    }

    public void AddEventListener(string strType, EventCallback1 callback)
    {
        ThreadSafety.EnsureMainThread("The dispatcher");
        GetOrCreate(strType).Add(callback);
    }

    public void RemoveEventListener(string strType, EventCallback0 callback)
    {
        if (m_eventsList.TryGetValue(strType, out var bridge))
        {
            bridge.Remove(callback);
        }
    }

    public void RemoveEventListener(string strType, EventCallback1 callback)
    {
        if (m_eventsList.TryGetValue(strType, out var bridge))
        {
            bridge.Remove(callback);
        }
    }

    public void RemoveAllEventListener(string strType)
    {
        if (!string.IsNullOrEmpty(strType) && m_eventsList.TryGetValue(strType, out var bridge))
        {
            bridge.Clear();
        }
    }

    /// <summary>Calls the listeners of the name with a pooled context; false when nobody listens.</summary>
    public bool DispatchEvent(string strType, params object[]? args)
    {
        ThreadSafety.EnsureMainThread("The dispatcher");
        if (!m_eventsList.TryGetValue(strType, out var bridge) || bridge.IsEmpty)
        {
            return false;
        }

        var context = EventContext.Get();
        context.m_type = strType;
        context.m_data = args;
        try
        {
            bridge.CallBridge(context);
        }
        finally
        {
            EventContext.Return(context);
        }

        return true;
    }

    public bool DispatchEvent(string strType) => DispatchEvent(strType, null);

    /// <summary>The interface form delivers nothing.</summary>
    public bool DispatchEvent(EventContext context) => false;

    private EventBridge GetOrCreate(string strType)
    {
        if (!m_eventsList.TryGetValue(strType, out var bridge))
        {
            bridge = new EventBridge(this);
            m_eventsList.Add(strType, bridge);
        }

        return bridge;
    }
}
