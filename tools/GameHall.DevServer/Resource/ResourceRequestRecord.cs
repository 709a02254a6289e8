namespace GameHall.DevServer.Resource;

/// <summary>One answered request of the resource server.</summary>
/// <param name="Range">The request's "Range" header as received, or null.</param>
/// <param name="BodyBytes">Body bytes the server wrote.</param>
/// <param name="Dropped">True when a fault dropped the connection.</param>
public sealed record ResourceRequestRecord(string Method, string Path, string? Query, string? Range, int StatusCode, long BodyBytes, bool Dropped);
