/*
 * Measures the JIT warm-up through the runtime's count of methods compiled on the current thread.
 * One test compares a prepared method with an identical unprepared one; the other warms a whole
 * assembly and checks the reported number.
 */
using System.Runtime;
using GameHall.Engine.Threading;

namespace GameHall.Engine.Tests.Threading;

/// <summary>What the warm-up compiles on its thread is not compiled again by the thread that first calls it.</summary>
public sealed class JitWarmUpTests
{
    [Fact]
    public void AMethodCompiledOnTheWarmUpThreadIsNotCompiledAgainByItsFirstCaller()
    {
        var thread = new Thread(() => JitWarmUp.Prepare(typeof(WarmedProbe)));
        thread.Start();
        thread.Join();

        // The three readings go into locals and are compared afterwards, so that compiling the
        // assertion code is not counted. Each difference then covers little more than one Sum
        // call.
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var warmed = WarmedProbe.Sum(5);
        var afterWarmed = JitInfo.GetCompiledMethodCount(currentThread: true);
        var cold = ColdProbe.Sum(5);
        var afterCold = JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.Equal((15, 15), (warmed, cold));
        Assert.Equal(0, afterWarmed - before);
        Assert.True(afterCold - afterWarmed >= 1, "the cold twin is compiled by its first caller, so the count sees compilations");
    }

    [Fact]
    public void TheThreadCompilesTheAssembliesThenReportsHowManyMethods()
    {
        // Not this assembly: its cold probe must stay uncompiled for the test above.
        var count = -1;
        // Join returns after the thread has ended, so the callback's write to count is visible; a
        // callback that never ran would leave -1.
        JitWarmUp.Start([typeof(Assert).Assembly], (methods, _) => count = methods).Join();

        Assert.True(count > 100, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static class WarmedProbe
    {
        public static int Sum(int n)
        {
            var total = 0;
            for (var i = 1; i <= n; i++)
            {
                total += i;
            }

            return total;
        }
    }

    /// <summary>
    /// Has the same body as WarmedProbe, so only the preparation differs. Calling Sum anywhere
    /// earlier in the process would compile it and bring the cold difference down to 0.
    /// </summary>
    private static class ColdProbe
    {
        public static int Sum(int n)
        {
            var total = 0;
            for (var i = 1; i <= n; i++)
            {
                total += i;
            }

            return total;
        }
    }
}
