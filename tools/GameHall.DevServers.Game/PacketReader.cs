using System.Buffers.Binary;

namespace GameHall.DevServer.Game;

/// <summary>
/// Cuts the byte stream of one client into packets by the 16-bit big-endian length at the start
/// of each. A length that cannot hold the two heads ends the stream: the client is out of step.
/// </summary>
public sealed class PacketReader
{
    public const int MinPacket = 73 + 18;

    private readonly byte[] _buffer = new byte[ushort.MaxValue * 2];
    private int _count;

    public bool Broken { get; private set; }

    /// <summary>Appends a read and returns the packets it completed.</summary>
    public List<byte[]> Add(ReadOnlySpan<byte> data)
    {
        var packets = new List<byte[]>();
        while (!data.IsEmpty && !Broken)
        {
            var n = Math.Min(data.Length, _buffer.Length - _count);
            data[..n].CopyTo(_buffer.AsSpan(_count));
            _count += n;
            data = data[n..];
            while (_count >= 2)
            {
                int length = BinaryPrimitives.ReadUInt16BigEndian(_buffer);
                if (length < MinPacket)
                {
                    Broken = true;
                    return packets;
                }

                if (_count < length)
                {
                    break;
                }

                packets.Add(_buffer.AsSpan(0, length).ToArray());
                _buffer.AsSpan(length, _count - length).CopyTo(_buffer);
                _count -= length;
            }
        }

        return packets;
    }
}
