/*
 * Serves one client connection: received bytes are cut into packets, parsed, and passed to
 * HandleAsync, which picks a handler by server role and message ID. Replies are sent directly,
 * while notices from a room are queued with Post and written by RunOutboxAsync. Both ways meet in
 * SendAsync, whose lock lets one write run at a time. The owner has to run the outbox loop beside
 * the receiving side for posted packets to go out.
 */
using System.Threading.Channels;
using GameHall.DevServer.Game.Fish;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.DevServer.Game;

/// <summary>One connected client of a development server: framing, the demo message set and the replies.</summary>
internal sealed class ClientSession(DevGameServer server, Func<byte[], CancellationToken, Task> write) : IFishPlayer
{
    // Room notices are queued in the order the room made them and written by one loop.
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly PacketReader _reader = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);

    /// <summary>
    /// Zero until a login succeeds; demo replies carry it as it stands.
    /// </summary>
    public uint Uin { get; private set; }

    public bool LoggedIn { get; private set; }

    public bool Broken => _reader.Broken;

    public async Task OnBytesAsync(ReadOnlyMemory<byte> data, CancellationToken ct)
    {
        // Packets are handled one after another, each awaited before the next, so direct replies
        // leave in the order of their requests.
        foreach (var bytes in _reader.Add(data.Span))
        {
            var packet = ClientPacket.Parse(bytes);
            if (packet is null)
            {
                Debuger.LogWarning("--- dev " + server.Role + " server: packet too short for its heads, dropped");
                continue;
            }

            server.CountPacket();
            await HandleAsync(packet, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Never waits, as the queue is unbounded; after CloseOutbox the write is refused and the
    /// packet is dropped.
    /// </summary>
    public void Post(byte[] packet) => _outbox.Writer.TryWrite(packet);

    /// <summary>Writes the posted packets until the session ends; a failed write ends the loop.</summary>
    public async Task RunOutboxAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var packet in _outbox.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                await SendAsync(packet, ct).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // The client went away; its queued notices are dropped.
        }
    }

    /// <summary>
    /// Lets the loop write what is already queued and then end; a repeated call has no effect.
    /// </summary>
    public void CloseOutbox() => _outbox.Writer.TryComplete();

    public async Task SendAsync(byte[] packet, CancellationToken ct)
    {
        // A silent server still parses, counts and handles packets; only its output is held back,
        // replies and notices alike.
        if (server.Silent)
        {
            return;
        }

        // Taken outside the try, so a cancelled wait does not release a lock it never got.
        await _sendLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await write(packet, ct).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task HandleAsync(ClientPacket packet, CancellationToken ct)
    {
        // Comes before the check code test, so server.Login gets the packet whatever
        // CheckCodeValid says, and the client gets an answer either way. A failed login leaves Uin
        // and LoggedIn as they were.
        if (server.Role == ServerRole.Game && packet.MsgID == LoginMessageId.Current)
        {
            var outcome = server.Login.Login(packet, DateTimeOffset.UtcNow);
            if (outcome.Result == 0)
            {
                Uin = outcome.Uin;
                LoggedIn = true;
            }

            await SendAsync(ReplyWriter.Hall(packet.MsgID, E_MSG_TYPE.Response, (ushort)E_EntityFE.FE_OPENLOGIN_SERVER, outcome.Body, outcome.Uin), ct).ConfigureAwait(false);
            return;
        }

        if (!packet.CheckCodeValid)
        {
            Debuger.LogWarning("--- dev " + server.Role + " server: wrong service check code, message " + packet.MsgID + " dropped");
            return;
        }

        if (server.Role == ServerRole.Broadcast && packet.MsgID == DemoMessages.BroadcastLogin)
        {
            // No password here: the client shows the user ID and the 16 login state bytes from its
            // packet head, and they must form a ticket still within its lifetime.
            var valid = LoginTicket.IsValid(packet.Uin, packet.LoginState, DateTimeOffset.UtcNow, server.Options.TicketLifetime);
            if (valid)
            {
                Uin = packet.Uin;
                LoggedIn = true;
            }

            var result = new byte[2];
            DataParse.HostToNetworkOrderToInt16(result, 0, valid ? (short)0 : (short)E_ERROR_MSG.E_ERROR_INVALUE_USER);
            await SendAsync(ReplyWriter.Hall(packet.MsgID, E_MSG_TYPE.Response, (ushort)E_EntityFE.FE_BROADCAST_SVR, result, packet.Uin), ct).ConfigureAwait(false);
            return;
        }

        // Asked before the demo replies, so a message the fish game claims is not also sent back
        // by ReplyDemoAsync.
        if (server.Role == ServerRole.Game && server.Fish.Handles(packet))
        {
            server.Fish.Handle(this, packet);
            return;
        }

        await ReplyDemoAsync(packet, ct).ConfigureAwait(false);
    }

    private Task ReplyDemoAsync(ClientPacket packet, CancellationToken ct)
    {
        var source = (ushort)(server.Role == ServerRole.Game ? E_EntityFE.FE_SERVER : E_EntityFE.FE_BROADCAST_SVR);
        // Matches IDs ending in 10, such as 1110. The first 24 body bytes are the game head, with
        // the main command at offset 4 and the sub command at 8; what follows is returned as the
        // body and may be empty.
        if (packet.MsgID % 100 == 10 && packet.Body.Length >= 24)
        {
            // A game message goes back from the game it was addressed to, with its commands and body.
            var body = packet.Body;
            var main = (uint)DataParse.NetworkToHostOrderToUInt32(packet.Bytes, packet.BodyOffset + 4);
            var sub = (uint)DataParse.NetworkToHostOrderToUInt32(packet.Bytes, packet.BodyOffset + 8);
            return SendAsync(ReplyWriter.Game(packet.MsgID, (ushort)packet.DstFE, (ushort)packet.SrcID, (ushort)packet.DstID, main, sub, body[24..], Uin), ct);
        }

        // LoggedIn is not asked, so heartbeats are answered before a login too, with user ID 0.
        if (packet.MsgID is DemoMessages.Echo or DemoMessages.GameHeartbeat or DemoMessages.BroadcastHeartbeat)
        {
            return SendAsync(ReplyWriter.Hall(packet.MsgID, E_MSG_TYPE.Response, source, packet.Body, Uin), ct);
        }

        Debuger.Log("--- dev " + server.Role + " server: message " + packet.MsgID + " has no demo handler");
        return Task.CompletedTask;
    }
}
