namespace GameHall.Shell.Core;

/// <summary>
/// The listeners of one event name. The lists are copied on change, so a dispatch iterates the list
/// as it was when that list's turn came, without copying and without allocating.
/// </summary>
public sealed class EventBridge
{
    public EventDispatcher m_owner;

    public EventCallback0[] m_callback0 = [];

    public EventCallback1[] m_callback1 = [];

    public EventBridge(EventDispatcher owner) => m_owner = owner;

    public bool IsEmpty => m_callback0.Length == 0 && m_callback1.Length == 0;

    internal void Add(EventCallback0 callback) => m_callback0 = Append(Without(m_callback0, callback), callback);

    internal void Add(EventCallback1 callback) => m_callback1 = Append(Without(m_callback1, callback), callback);

    internal void Remove(EventCallback0 callback) => m_callback0 = Without(m_callback0, callback);

    internal void Remove(EventCallback1 callback) => m_callback1 = Without(m_callback1, callback);

    internal void Clear()
    {
        m_callback0 = [];
        m_callback1 = [];
    }

    /// <summary>Zero-argument listeners first, then one-argument listeners; a failing listener ends the dispatch.</summary>
    internal void CallBridge(EventContext context)
    {
        var list0 = m_callback0;
        for (var i = 0; i < list0.Length; i++)
        {
            list0[i]();
        }

        var list1 = m_callback1;
        for (var i = 0; i < list1.Length; i++)
        {
            list1[i](context);
        }
    }

    private static T[] Append<T>(T[] list, T item)
    {
        var result = new T[list.Length + 1];
        list.CopyTo(result, 0);
        result[^1] = item;
        return result;
    }

    private static T[] Without<T>(T[] list, T item)
        where T : Delegate
    {
        var index = Array.IndexOf(list, item);
        if (index < 0)
        {
            return list;
        }

        var result = new T[list.Length - 1];
        Array.Copy(list, 0, result, 0, index);
        Array.Copy(list, index + 1, result, index, list.Length - index - 1);
        return result;
    }
}
