using System.Buffers.Binary;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// A transport to one server: received bytes collect in one fixed buffer and are cut into packets
/// by the 16-bit big-endian length at the start of each; every packet goes to
/// <see cref="msgHandleCallback"/> as its own array. Receive work runs on the transport's threads.
/// </summary>
public abstract class GMSocketBase
{
    public string socketName = string.Empty;
    public int BUFF_SIZE = 81920;
    public byte[] readBuff;
    public int buffCount;
    public int msgMinLen = 52;
    public int msgLenOffsetPos = 0;
    public int msgLenType = 1;
    public Action? connectCallback;
    public Action? receiveCallback;
    public Action? sendCallback;
    public Action<byte[]>? msgHandleCallback;

    /// <summary>
    /// Raised on the main thread when the current link ends without the owner closing it: a
    /// refused or failed connect, the peer closing, a receive or transport error.
    /// </summary>
    public Action? closeCallback;
    public readonly object lockObject = new();

    /// <summary>
    /// Hands a result of the transport's threads to the main thread; the owning connection puts
    /// the main-thread queue here. A transport on its own runs the result where it is.
    /// </summary>
    internal Action<Action> toMainThread = static result => result();

    /// <summary>Guards the receive buffer between the receive chain and a new connect on the main thread.</summary>
    protected readonly Lock bufferLock = new();

    protected GMSocketBase()
    {
        readBuff = new byte[BUFF_SIZE];
    }

    public virtual void Connect(ServerAddressInfo? addressInfo)
    {
    }

    public virtual bool Close() => false;

    public virtual void SendMsg(byte[] buffData, int msgLength)
    {
    }

    public virtual bool IsConnect() => false;

    /// <summary>
    /// On the main thread: takes the bytes the network already holds, without waiting, and cuts
    /// their packets there, so a reply needs no other thread to wake. It reads only while
    /// <paramref name="nothingInFlight"/> holds (checked under <see cref="bufferLock"/>): packets
    /// the transport's threads already handed over stay ahead of what is read here.
    /// </summary>
    internal virtual void ReceiveOnMainThread(Func<bool> nothingInFlight)
    {
    }

    /// <summary>The one send entry: refuses when not connected or when the length does not fit the buffer.</summary>
    public void SendMessage(byte[]? sendBuff, int msgLength)
    {
        lock (lockObject)
        {
            if (!IsConnect())
            {
                Debuger.Log(socketName + " 未连接，不可以发消息");
                return;
            }

            if (sendBuff is null || msgLength < 0 || msgLength > sendBuff.Length)
            {
                Debuger.Log(socketName + " 发送内容有问题");
                return;
            }

            try
            {
                SendMsg(sendBuff, msgLength);
            }
            catch (Exception e)
            {
                Debuger.LogError(socketName + " 发送消息异常: " + e.Message);
                throw;
            }
        }
    }

    /// <summary>The packet length at the start of the buffer, by the width code of the length field.</summary>
    public int GetMsgLength()
    {
        var field = readBuff.AsSpan(msgLenOffsetPos);
        switch (msgLenType)
        {
            case 1:
                return BinaryPrimitives.ReadUInt16BigEndian(field);
            case 2:
                return BinaryPrimitives.ReadInt32BigEndian(field);
            case 3:
                return unchecked((int)BinaryPrimitives.ReadInt64BigEndian(field));
            default:
                Debuger.LogError(socketName + " 未处理解析消息的长度类型");
                return 0;
        }
    }

    /// <summary>
    /// Cuts every complete packet out of the buffer. A length that can never be valid empties the
    /// buffer at once, even before that many bytes arrived, so a bad length cannot stall the link.
    /// </summary>
    public void DismantleData()
    {
        while (buffCount >= msgMinLen)
        {
            var length = GetMsgLength();
            if (length <= 0 || length > BUFF_SIZE)
            {
                Debuger.LogError(socketName + " 数据异常  length == " + length + "  BUFF_SIZE == " + BUFF_SIZE);
                ClearSocketCache();
                return;
            }

            if (buffCount < length)
            {
                return;
            }

            var packet = readBuff.AsSpan(0, length).ToArray();
            buffCount -= length;
            readBuff.AsSpan(length, buffCount).CopyTo(readBuff);
            msgHandleCallback?.Invoke(packet);
        }
    }

    public void ClearSocketCache()
    {
        buffCount = 0;
        Array.Clear(readBuff);
    }

    /// <summary>Appends received bytes and cuts packets; the caller holds <see cref="bufferLock"/>.</summary>
    protected void Append(ReadOnlySpan<byte> data)
    {
        data.CopyTo(readBuff.AsSpan(buffCount));
        buffCount += data.Length;
        receiveCallback?.Invoke();
        DismantleData();
    }
}
