using System.Net;
using System.Net.Sockets;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.Net.Tests;

/// <summary>A game connection to a plain socket peer of the test's own on loopback.</summary>
internal static class RawPeer
{
    /// <summary>Connects a game client to a new listener and accepts it; the caller disposes the peer and the listener.</summary>
    public static async Task<(GMClientConnection Client, TcpClient Peer, TcpListener Listener)> ConnectAsync()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var client = new GMClientConnection(GMClientType.Game);
        client.Connect(new ServerAddressInfo { IP_Address = IPAddress.Loopback, IsIPv4 = true, Port = ((IPEndPoint)listener.LocalEndpoint).Port });
        var peer = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
        peer.NoDelay = true;
        return (client, peer, listener);
    }
}
