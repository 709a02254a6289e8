/*
 * Pins down how EventDispatcher stores and calls listeners: their order, duplicates, nested
 * raises, failures, and the pooled EventContext objects handed to them. Most listeners append to
 * _calls, so a test can compare the whole sequence in one assertion. The dispatcher under test is
 * a private instance; only the singleton test goes through GlobalDispatcher.
 */
using GameHall.Shell.Core;
using Xunit;

namespace GameHall.Shell.Tests.Core;

public sealed class EventDispatcherTests : IDisposable
{
    private readonly ShellHarness _shell = new();
    private readonly EventDispatcher _events = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void ACallbackAddedTwiceIsCalledOnceAndMovesToTheEnd()
    {
        EventCallback0 a = () => _calls.Add("a");
        EventCallback0 b = () => _calls.Add("b");
        _events.AddEventListener("E", a);
        _events.AddEventListener("E", b);
        // Adding a again takes it out of first place and appends it, which gives b, a and not a, b
        // or a, b, a.
        _events.AddEventListener("E", a);

        Assert.True(_events.DispatchEvent("E"));
        Assert.Equal(["b", "a"], _calls);
    }

    [Fact]
    public void ZeroArgumentListenersRunBeforeOneArgumentListenersWithTheRaisersArguments()
    {
        object[]? seen = null;
        string? type = null;
        // This listener is added before the zero-argument one yet runs after it, so the two kinds
        // are kept in separate lists and registration order counts only within a kind.
        _events.AddEventListener("E", ctx =>
        {
            _calls.Add("one");
            seen = ctx.m_data;
            type = ctx.m_type;
        });
        _events.AddEventListener("E", () => _calls.Add("zero"));

        var args = new object[] { 0.25f, 0 };
        _events.DispatchEvent("E", args);
        Assert.Equal(["zero", "one"], _calls);
        // The raiser's array arrives uncopied, so a listener that writes to it changes what the
        // raiser holds.
        Assert.Same(args, seen);
        Assert.Equal("E", type);

        _events.DispatchEvent("E");
        // Without arguments m_data is null and not an empty array, so listeners must check before
        // indexing.
        Assert.Null(seen);
    }

    [Fact]
    public void RaisingWithoutListenersReturnsFalse()
    {
        EventCallback0 a = () => _calls.Add("a");
        Assert.False(_events.DispatchEvent("Nobody"));

        _events.AddEventListener("E", a);
        _events.AddEventListener("E", _ => _calls.Add("b"));
        _events.RemoveAllEventListener("");
        Assert.True(_events.DispatchEvent("E"));
        _events.RemoveAllEventListener("E");
        Assert.False(_events.DispatchEvent("E"));
        // Removal empties the entry but leaves its key, so a key in m_eventsList does not mean
        // that anyone listens; DispatchEvent still returned false.
        Assert.True(_events.m_eventsList.ContainsKey("E"), "a bridge stays once made");

        _events.AddEventListener("e", a);
        Assert.False(_events.DispatchEvent("E"), "names are case-sensitive");
    }

    [Fact]
    public void ListsAreReadWhenTheirTurnComes()
    {
        EventCallback0 lateZero = () => _calls.Add("late-zero");
        EventCallback1 lateOne = _ => _calls.Add("late-one");
        _events.AddEventListener("E", () =>
        {
            _calls.Add("zero");
            _events.AddEventListener("E", lateZero);
            _events.AddEventListener("E", lateOne);
        });

        _events.DispatchEvent("E");
        // The zero-argument list was already taken when lateZero joined, so it misses this raise.
        // The one-argument list is read only afterwards and includes lateOne.
        Assert.Equal(["zero", "late-one"], _calls);
    }

    [Fact]
    public void DispatchesReuseThePooledContextAndANestedRaiseTakesASecond()
    {
        var contexts = new List<EventContext>();
        _events.AddEventListener("Outer", ctx =>
        {
            contexts.Add(ctx);
            // The outer context is still in use here, so the inner raise needs another. The second
            // outer raise reuses both: four entries, two distinct objects.
            _events.DispatchEvent("Inner", 1);
        });
        _events.AddEventListener("Inner", ctx => contexts.Add(ctx));

        _events.DispatchEvent("Outer");
        _events.DispatchEvent("Outer");

        Assert.Equal(4, contexts.Count);
        Assert.NotSame(contexts[0], contexts[1]);
        Assert.Equal(2, contexts.Distinct().Count());
        Assert.Equal(2, EventContext.pool.Count);
        // Arguments are cleared on return to the pool, so an idle context does not keep them
        // alive.
        Assert.All(EventContext.pool, c => Assert.Null(c.m_data));
    }

    [Fact]
    public void AFailingListenerStopsTheDispatchAndReachesTheRaiser()
    {
        _events.AddEventListener("E", () => throw new InvalidOperationException("listener failed"));
        _events.AddEventListener("E", () => _calls.Add("never"));

        var ex = Assert.Throws<InvalidOperationException>(() => _events.DispatchEvent("E", 1));
        Assert.Equal("listener failed", ex.Message);
        Assert.Empty(_calls);
        // The context goes back to the pool even though the listener threw.
        Assert.Single(EventContext.pool);
    }

    [Fact]
    public void TheGlobalDispatcherIsOneInstance()
    {
        var first = GlobalDispatcher.GetInstance();
        Assert.Same(first, GlobalDispatcher.GetInstance());
        // GetInstance has already set the instance, so a second construction must throw.
        var ex = Assert.Throws<InvalidOperationException>(() => new GlobalDispatcher());
        Assert.Equal(" Singleton Instance is not null!", ex.Message);
        Assert.False(first.DispatchEvent(new EventContext { m_type = "E" }));
    }

    [Fact]
    public void EventNamesEqualTheirConstantsExceptTheWebCacheFailure()
    {
        Assert.Equal("Down_Res_DownloadWebRes_Failed", NotiConst.Down_Res_WebCacheRes_Failed);
        var fields = typeof(NotiConst).GetFields().Where(f => f.Name != nameof(NotiConst.Down_Res_WebCacheRes_Failed)).ToList();
        // The exact count makes an added or removed constant fail here until this number is
        // changed too.
        Assert.Equal(40, fields.Count);
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetValue(null)));
    }
}
