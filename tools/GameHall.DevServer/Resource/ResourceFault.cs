namespace GameHall.DevServer.Resource;

/// <summary>
/// What goes wrong for one path: answer 404, ignore the "Range" header, drop the connection after
/// some body bytes, or wait before answering. <see cref="Times"/> limits how many requests it hits.
/// </summary>
public sealed record ResourceFault
{
    public bool NotFound { get; init; }

    public bool IgnoreRange { get; init; }

    /// <summary>Body bytes sent before the connection is dropped.</summary>
    public long? DropAfterBytes { get; init; }

    public TimeSpan? Delay { get; init; }

    /// <summary>Number of requests the fault applies to; null for every request.</summary>
    public int? Times { get; init; }
}
