namespace GameHall.Shell.Core;

/// <summary>
/// The payload of one dispatch. Contexts are pooled: a listener must not keep one (or its array)
/// after it returns.
/// </summary>
public sealed class EventContext
{
    public static Stack<EventContext> pool
    {
        get => ShellContext.Current.EventPool;
        set => ShellContext.Current.EventPool = value;
    }

    public string? m_type;

    public object[]? m_data;

    public static EventContext Get() => pool.Count > 0 ? pool.Pop() : new EventContext();

    public static void Return(EventContext context)
    {
        context.m_type = null;
        context.m_data = null;
        pool.Push(context);
    }
}
