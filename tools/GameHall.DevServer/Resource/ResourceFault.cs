namespace GameHall.DevServer.Resource;

/// <summary>
/// What goes wrong for one path: answer 404 or another status, ignore the "Range" header, drop the connection after
/// some body bytes, wait before answering, send the file one byte at a time, send an endless body
/// without a length, or redirect elsewhere. <see cref="Times"/> limits how many requests it hits.
/// </summary>
public sealed record ResourceFault
{
    public bool NotFound { get; init; }

    /// <summary>Answers this status (a 5xx, say) with an empty body.</summary>
    public int? Status { get; init; }

    public bool IgnoreRange { get; init; }

    /// <summary>Body bytes sent before the connection is dropped.</summary>
    public long? DropAfterBytes { get; init; }

    public TimeSpan? Delay { get; init; }

    /// <summary>Sends the file (with its length, ignoring "Range") one byte per interval.</summary>
    public TimeSpan? TrickleInterval { get; init; }

    /// <summary>Answers 200 with a chunked body of "x" that never ends (until the client goes).</summary>
    public bool Endless { get; init; }

    /// <summary>Answers 302 with this address as "Location".</summary>
    public string? RedirectTo { get; init; }

    /// <summary>Number of requests the fault applies to; null for every request.</summary>
    public int? Times { get; init; }
}
