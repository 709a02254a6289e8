namespace GameHall.DevServer.Web;

/// <summary>Settings of the development web service.</summary>
public sealed class WebServiceOptions
{
    /// <summary>Listen address; loopback only (port 0: any free port).</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>The served resource tree whose game version files make the game list; null for an empty list.</summary>
    public string? ServerTree { get; init; }

    public IReadOnlyList<string> Notices { get; init; } =
    [
        "Welcome to GameHall: the fish game is open.",
        "Catches are decided by the server; good luck!",
    ];

    public bool LogToConsole { get; init; }
}
