/*
 * Times one DispatchEvent call on a GlobalDispatcher that Setup creates anew, so earlier listeners
 * don't count. Setup alternates two kinds of listener, with and without the event context: ten
 * listeners make five of each.
 */
using BenchmarkDotNet.Attributes;
using GameHall.Shell.Core;

namespace GameHall.Benchmarks.Core;

/// <summary>One raise of a named event with pre-built arguments, to 1 and to 10 listeners.</summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    /// <summary>
    /// Boxed once here, which keeps that allocation out of the measurement.
    /// </summary>
    private readonly object[] _args = [0.5f, 0];
    private GlobalDispatcher _events = null!;
    private int _calls;

    [Params(1, 10)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GlobalDispatcher.m_Instance = null;
        _events = GlobalDispatcher.GetInstance();
        for (var i = 0; i < Listeners; i++)
        {
            if (i % 2 == 0)
            {
                _events.AddEventListener(NotiConst.UPDATE_PROGRESS, ctx => _calls += ctx.m_data!.Length);
            }
            else
            {
                _events.AddEventListener(NotiConst.UPDATE_PROGRESS, () => _calls++);
            }
        }
    }

    [Benchmark]
    public bool DispatchEvent() => _events.DispatchEvent(NotiConst.UPDATE_PROGRESS, _args);
}
