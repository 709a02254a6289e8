using System.Net;
using System.Net.Sockets;
using GameHall.DevServer.Game;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

/// <summary>The client behind a WebSocket server we did not write, which cuts the stream into odd frames.</summary>
public sealed class WsRelayTests
{
    [Fact]
    public async Task ThroughTheWsRelayTheClientLogsInAndCutsEveryPacketRight()
    {
        await using var live = new LiveHarness(webSocket: true);
        var server = await live.StartServerAsync(ServerRole.Game);
        await using var relay = await WsRelay.StartAsync(server.EndPoint(AddressFamily.InterNetwork).Port);
        live.Config.GameServerInfoList.Add(new ServerAddressInfo { IP_Address = IPAddress.Loopback, IsIPv4 = true, Address_WebSocket = relay.Address });

        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, "relay-guest", AccountBook.GuestPasswordFor("relay-guest"), "Relay");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1), string.Join("\n", live.Log));

        // Two bursts of echoes of assorted sizes: their answers come back close together, so the
        // relay's frames end mid-packet and carry several packets at once.
        int[] sizes = [1, 10, 51, 300, 2000, 7, 100, 64, 3, 1500, 52, 90];
        var bodies = sizes.Select((n, i) => Enumerable.Range(0, n).Select(k => (byte)((i * 31) + k)).ToArray()).ToArray();
        var client = live.Servers.gameClient!;
        foreach (var burst in bodies.Chunk(6))
        {
            foreach (var body in burst)
            {
                client.SendData(body, body.Length, DemoMessages.Echo, (ushort)E_EntityFE.FE_SERVER, (ushort)E_MSG_TYPE.Request);
            }

            var expected = Array.IndexOf(bodies, burst[^1]) + 1;
            Assert.True(live.RunUntil(() => Echoes(live).Count() == expected), string.Join("\n", live.Log));
        }

        Assert.Equal(bodies, Echoes(live));
        Assert.DoesNotContain(live.Log, l => l.Contains("数据异常", StringComparison.Ordinal) || l.Contains("解析", StringComparison.Ordinal));
        Assert.Equal(0, client.socket.buffCount);

        // The relay reports a frame just after sending it, so its last lines may still be on their way.
        var answered = 73 + 18 + CRspOpenLoginMsgPara.Length + sizes.Sum(n => 73 + 18 + n);
        Assert.True(live.RunUntil(() => relay.Frames.Sum(f => f.Bytes) >= answered));
        var frames = relay.Frames;
        Assert.Equal(answered, frames.Sum(f => f.Bytes));
        Assert.Contains(frames, f => f.Bytes == 1);
        Assert.Contains(frames, f => f.Bytes == 7);
        Assert.Contains(frames, f => f.Bytes == 50);
        Assert.Contains(frames, f => f.PacketStarts == 0);
        Assert.Contains(frames, f => f.PacketStarts >= 2);
    }

    private static IEnumerable<byte[]> Echoes(LiveHarness live) =>
        live.Events.Where(e => e.Name == NotiConst.HallNetDispatchData && (int)e.Args![0] == DemoMessages.Echo).Select(e => (byte[])e.Args![1]);
}
