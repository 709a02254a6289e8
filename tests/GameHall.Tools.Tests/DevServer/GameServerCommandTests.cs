/*
 * Starts the server assembly as a separate dotnet process, once per role, and checks that its
 * printed addresses are real. Port 0 lets the system choose free ports, so the test learns the TCP
 * endpoint from the first output line, connects to it, and then expects the WebSocket line second.
 * One 30-second token bounds the reads and the connect.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace GameHall.Tools.Tests.DevServer;

public sealed class GameServerCommandTests
{
    [Theory]
    [InlineData("game")]
    [InlineData("broadcast")]
    public async Task TheStandaloneServerListensWhereItSaysAndAcceptsAConnection(string role)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameHall.DevServer.dll");
        var start = new ProcessStartInfo("dotnet", [dll, role, "--tcp", "127.0.0.1:0", "--ws-port", "0"]) { RedirectStandardOutput = true };
        using var server = Process.Start(start)!;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var line = await server.StandardOutput.ReadLineAsync(cts.Token);
            Assert.NotNull(line);
            Assert.StartsWith(role + " server listening on tcp 127.0.0.1:", line, StringComparison.Ordinal);
            var endPoint = IPEndPoint.Parse(line[(line.LastIndexOf(' ') + 1)..]);

            using var client = new TcpClient();
            await client.ConnectAsync(endPoint, cts.Token);
            Assert.True(client.Connected);
            var ws = await server.StandardOutput.ReadLineAsync(cts.Token);
            Assert.Matches("^" + role + @" server listening on ws://127\.0\.0\.1:\d+/ws$", ws);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }
}
