using GameHall.DevServer.Resource;

namespace GameHall.Update.Tests.Support;

/// <summary>Stops a resource server at the end of a using block.</summary>
public sealed class ServerHandle(ResourceServer server) : IDisposable
{
    public ResourceServer Server { get; } = server;

    public string BaseUrl => Server.BaseAddress.ToString().TrimEnd('/');

    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
