using GameHall.Shell.Fish;

namespace GameHall.Shell.Tests.Fish;

internal static class FishStoreExtensions
{
    /// <summary>A trace stored before a load, to see that a failed load leaves it alone.</summary>
    public static void AddKnown(this FishTraceManager store, int traceId)
    {
        store.headerMap[traceId] = new TraceHeader { traceId = traceId, pointCount = 1, timeInterval = 0.1f };
        store.tracePointMap[traceId] = [new TracePoint()];
    }
}
