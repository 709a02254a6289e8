/*
 * Plays one client over TCP. ConnectAsync starts a background loop that cuts the stream into
 * packets and sorts them into two lists, one for fish room messages and one for the rest; the
 * login and the Take methods remove messages from these lists. Call ConnectAsync first and
 * LoginGuestAsync next, since game packets carry the user ID that the login sets. The lock on the
 * inbox guards both lists, and a semaphore wakes the waiting methods on arrivals.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameHall.DevServer.Game.Fish;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.DevServer.Game;

/// <summary>
/// A bare protocol client for tests and benchmarks: a TCP link, the guest login, game messages to
/// the fish room, and the fish room's messages kept in arrival order until a caller takes them.
/// </summary>
public sealed class RawGameClient : IAsyncDisposable
{
    private readonly TcpClient _tcp = new() { NoDelay = true };
    private readonly PacketReader _reader = new();
    /// <summary>
    /// Doubles as the lock object for the hall list, so one lock covers the sorting of a packet
    /// into either.
    /// </summary>
    private readonly List<FishPacket> _inbox = [];
    private readonly List<byte[]> _hall = [];
    /// <summary>
    /// Counts arrivals of both kinds, so a waiter can wake for a message that is not its own and
    /// has to look again.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    /// <summary>
    /// A single permit lets one packet be written at a time, so concurrent senders cannot mix their
    /// bytes on the stream.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private NetworkStream? _stream;
    private Task? _receive;
    private int _disposed;

    public RawGameClient(int gameId = 101) => GameId = gameId;

    public int GameId { get; }

    public uint Uin { get; private set; }

    public string? Account { get; private set; }

    public long LoginWallet { get; private set; }

    public async Task ConnectAsync(IPEndPoint endPoint)
    {
        await _tcp.ConnectAsync(endPoint).ConfigureAwait(false);
        // The stream must be set before the loop starts, because the loop reads from it at once.
        _stream = _tcp.GetStream();
        _receive = ReceiveLoop();
    }

    /// <summary>Logs in a guest account the way the shell does; returns the server's result code.</summary>
    public async Task<short> LoginGuestAsync(string account, TimeSpan timeout)
    {
        var request = CReqOpenLoginMsgPara.CreateNew();
        // One time stamp serves the time field, the password and the check code. The server
        // recomputes both values from the time field, so separate clock readings could make a
        // correct login fail.
        var t = GMUtil.GetCurrentTimeStamp();
        request.m_unType = (int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO_WITH_BIND_ID;
        request.m_szLoginName = CReqOpenLoginMsgPara.ToField(account, 64);
        request.m_szNickName = CReqOpenLoginMsgPara.ToField(account, 64);
        request.m_unCheckTime = t;
        request.m_szLoginPasswd = Encoding.ASCII.GetBytes(GMUtil.GetMd5SDyLoginPasswd(AccountBook.GuestPasswordFor(account), t, GMUtil.mLoginSalt));
        request.m_unCheckCode = GMUtil.GetCheckCode(account, t, GMUtil.mLoginCheckSecret);
        var body = new byte[CReqOpenLoginMsgPara.Length];
        request.Encode(body, 0);
        await SendAsync(ReplyWriter.Hall(LoginMessageId.Current, E_MSG_TYPE.Request, (ushort)E_EntityFE.FE_CLIENT, body)).ConfigureAwait(false);
        var answer = await WaitHallAsync(timeout).ConfigureAwait(false);
        var response = CRspOpenLoginMsgPara.CreateNew();
        if (response.Decode(answer, 0) < 0)
        {
            throw new InvalidDataException("the login answer did not decode");
        }

        // These are set whatever the result code says; a refusal from LoginService carries user ID
        // 0, so callers should look at the returned code before playing.
        Uin = (uint)response.m_unUin;
        Account = account;
        LoginWallet = response.m_unWalletMoney;
        return response.m_sResultID;
    }

    /// <summary>Sends one fish room command to the given room (0: any room with a free seat).</summary>
    public Task SendFishAsync(uint sub, ReadOnlySpan<byte> body, int roomId = 0) =>
        SendAsync(ReplyWriter.Game((GameId * 100) + 10, (ushort)E_EntityFE.FE_CLIENT, (ushort)roomId, 0, FishMessages.Main, sub, body, Uin, dstFE: (ushort)GameId));

    public Task EnterAsync(int roomId = 0) => SendFishAsync(FishMessages.Enter, [], roomId);

    public Task FireAsync(int bet, short angle, uint tag)
    {
        // The body is packed without gaps: four bytes of bet, two of angle and four of tag,
        // big-endian.
        var body = new byte[10];
        DataParse.HostToNetworkOrderToInt32(body, 0, bet);
        DataParse.HostToNetworkOrderToInt16(body, 4, angle);
        DataParse.HostToNetworkOrderToUInt32(body, 6, tag);
        return SendFishAsync(FishMessages.Fire, body);
    }

    public Task HitAsync(uint bulletId, uint fishId)
    {
        var body = new byte[8];
        DataParse.HostToNetworkOrderToUInt32(body, 0, bulletId);
        DataParse.HostToNetworkOrderToUInt32(body, 4, fishId);
        return SendFishAsync(FishMessages.Hit, body);
    }

    /// <summary>Takes the oldest fish room message with this sub-command (and, optionally, matching a condition), waiting for it up to the time-out.</summary>
    public async Task<FishPacket> TakeAsync(uint sub, TimeSpan timeout, Func<FishPacket, bool>? match = null)
    {
        // Created once outside the loop, so the time-out covers the whole call and does not start
        // again on each wake-up. Disposing the client ends the wait as well.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(timeout);
        while (true)
        {
            lock (_inbox)
            {
                // The list is searched before any waiting, so a message that arrived before the
                // call is found at once. Messages that do not match stay in place and keep their
                // order.
                var at = _inbox.FindIndex(p => p.Sub == sub && (match is null || match(p)));
                if (at >= 0)
                {
                    var packet = _inbox[at];
                    _inbox.RemoveAt(at);
                    return packet;
                }
            }

            try
            {
                await _arrived.WaitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Cancellation through disposal also surfaces as this time-out, since both come
                // through the linked token.
                throw new TimeoutException("no fish room message " + sub + " within " + timeout);
            }
        }
    }

    /// <summary>Takes every waiting message with this sub-command without waiting.</summary>
    public List<FishPacket> TakeAll(uint sub)
    {
        lock (_inbox)
        {
            // Copying and removing happen under one hold of the lock; otherwise a message arriving
            // between the two steps would be removed without being returned. The semaphore keeps
            // its count, so a later wait may wake early and just search again.
            var taken = _inbox.Where(p => p.Sub == sub).ToList();
            _inbox.RemoveAll(p => p.Sub == sub);
            return taken;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The exchange lets one caller do the cleanup; a repeated or concurrent call returns at
        // once without waiting for it.
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        // Order matters: cancelling and closing the link end a pending read, the loop is then
        // awaited, and the token source is disposed last because the loop still uses its token.
        await _stop.CancelAsync().ConfigureAwait(false);
        _tcp.Dispose();
        if (_receive is not null)
        {
            try
            {
                await _receive.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The link is gone either way.
            }
        }

        _stop.Dispose();
    }

    private async Task SendAsync(byte[] packet)
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _stream!.WriteAsync(packet, _stop.Token).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// Hands out hall messages oldest first, whatever their message ID, with the same
    /// search-then-wait pattern and overall time limit as TakeAsync.
    /// </summary>
    private async Task<byte[]> WaitHallAsync(TimeSpan timeout)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(timeout);
        while (true)
        {
            lock (_inbox)
            {
                if (_hall.Count > 0)
                {
                    var body = _hall[0];
                    _hall.RemoveAt(0);
                    return body;
                }
            }

            try
            {
                await _arrived.WaitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("no hall message within " + timeout);
            }
        }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var n = await _stream!.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                // A read of zero bytes means the other side closed the connection.
                if (n <= 0)
                {
                    return;
                }

                // One read may complete several packets or none; the reader keeps an unfinished
                // tail for the next read.
                foreach (var bytes in _reader.Add(buffer.AsSpan(0, n)))
                {
                    Accept(bytes);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The link closed.
        }
    }

    private void Accept(byte[] bytes)
    {
        var packet = ClientPacket.Parse(bytes);
        // A packet that does not parse is dropped and wakes nobody.
        if (packet is null)
        {
            return;
        }

        lock (_inbox)
        {
            // For game 101 the fish room ID is 10110. Its body opens with the 24-byte game head
            // that ReplyWriter writes, with the sub-command at byte 8 and the payload from byte
            // 24. A shorter body under this ID goes to the hall list.
            if (packet.MsgID == (GameId * 100) + 10 && packet.Body.Length >= 24)
            {
                var sub = (uint)DataParse.NetworkToHostOrderToUInt32(packet.Bytes, packet.BodyOffset + 8);
                _inbox.Add(new FishPacket(sub, packet.Body[24..].ToArray(), packet.SrcID, packet.DstID));
            }
            else
            {
                _hall.Add(packet.Body.ToArray());
            }
        }

        // Every waiter looks again; one release per arrival is enough since each rescans the whole inbox.
        _arrived.Release();
    }
}
