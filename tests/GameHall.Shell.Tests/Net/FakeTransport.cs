using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.Shell.Tests.Net;

/// <summary>A transport without a network: it is connected when told and keeps every packet sent.</summary>
internal sealed class FakeTransport : GMSocketBase
{
    public bool Connected { get; set; } = true;

    public List<byte[]> Sent { get; } = [];

    public List<ServerAddressInfo?> Connects { get; } = [];

    /// <summary>Records the address; the link comes up only when the test calls <see cref="ComeUp"/>.</summary>
    public override void Connect(ServerAddressInfo? addressInfo)
    {
        Connects.Add(addressInfo);
        Connected = false;
    }

    public void ComeUp()
    {
        Connected = true;
        connectCallback?.Invoke();
    }

    public override bool IsConnect() => Connected;

    public override void SendMsg(byte[] buffData, int msgLength) => Sent.Add(buffData.AsSpan(0, msgLength).ToArray());

    public override bool Close()
    {
        Connected = false;
        return true;
    }

    /// <summary>Hands bytes to the framing as a read of the network would.</summary>
    public void Receive(ReadOnlySpan<byte> bytes)
    {
        lock (bufferLock)
        {
            Append(bytes);
        }
    }
}
