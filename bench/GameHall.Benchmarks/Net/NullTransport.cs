using GameHall.Shell.Net;

namespace GameHall.Benchmarks.Net;

/// <summary>A connected transport that drops what it is given, so only the connection's own work is measured.</summary>
internal sealed class NullTransport : GMSocketBase
{
    public int Bytes { get; private set; }

    public override bool IsConnect() => true;

    public override void SendMsg(byte[] buffData, int msgLength) => Bytes += msgLength;
}
