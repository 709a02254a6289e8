namespace GameHall.DevServer.Resource;

/// <summary>Settings of a resource server.</summary>
public sealed class ResourceServerOptions
{
    /// <summary>The folder served as the server root (a built server tree).</summary>
    public required string Root { get; init; }

    /// <summary>Addresses to listen on; port 0 picks a free port (read it back from <see cref="ResourceServer.BaseAddress"/>).</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Write one line per request (and the host's own messages) to the console.</summary>
    public bool LogToConsole { get; init; }
}
