/*
 * The shell's connection and a raw client share one fish room on a development server, and each
 * fires one shot that the other must see. What the shell receives is read from the events
 * LiveHarness records, through GameMessage; the raw client takes its own packets. The order of
 * entry matters, because the shell enters first and is expected in seat 0, the raw client in seat
 * 1.
 */
using GameHall.DevServer.Game;
using GameHall.DevServer.Game.Fish;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using static GameHall.Net.Tests.FishRoom.FishBodies;

namespace GameHall.Net.Tests.FishRoom;

/// <summary>The shell's own game connection in a fish room beside a raw client: what the scripts will see.</summary>
public sealed class ShellClientFishRoomTests
{
    private const string Account = "guest-fish-shell";

    [Fact]
    public async Task TheShellsConnectionEntersFiresAndSeesTheOtherSeatsShotsAsGameMessages()
    {
        await using var live = new LiveHarness();
        var server = await live.StartServerAsync(ServerRole.Game);
        live.Config.GameServerInfoList.Add(LiveHarness.AddressOf(server));
        live.Config.AddCSGameID(101, 101);
        live.Servers.BeginLogin((int)E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO, Account, AccountBook.GuestPasswordFor(Account), "Shell");
        Assert.True(live.RunUntil(() => live.Count(NotiConst.LOGIN_SUCCESS) == 1), string.Join("\n", live.Log));

        var game = live.Servers.gameClient!;
        // Entering needs no body, so the length passed is 0.
        game.SendGameData(DataParse.CreateBytes(), 0, FishMessages.Main, FishMessages.Enter, 101, 3, 0);
        var entered = ReadEnter(GameMessage(live, FishMessages.EnterResult));
        Assert.Equal((FishResult.Ok, 0, 100_000L), (entered.Result, entered.Seat, entered.Balance));

        await using var other = new RawGameClient();
        await other.ConnectAsync(server.TcpEndPoints[0]);
        Assert.Equal(0, await other.LoginGuestAsync("guest-fish-raw", FishRoomHarness.Wait));
        await other.EnterAsync(3);
        Assert.Equal(1, ReadEnter((await other.TakeAsync(FishMessages.EnterResult, FishRoomHarness.Wait)).Body).Seat);

        await other.FireAsync(5, 4500, 77);
        var shot = ReadShot(GameMessage(live, FishMessages.ShotFired));
        // The shot carries the shooter's balance after the bet, 99995, not the balance of the
        // shell that receives it.
        Assert.Equal((1, 5, (short)4500, 100_000L - 5), (shot.Seat, shot.Bet, shot.Angle, shot.Balance));

        // The shell's shot reaches the raw seat with the bet the server took from the shell's wallet.
        var body = DataParse.CreateBytes();
        // The body is the bet in 4 bytes at 0, the angle in 2 bytes at 4 and the tag in 4 bytes at
        // 6, which makes the length of 10 passed to SendGameData.
        DataParse.HostToNetworkOrderToInt32(body, 0, 10);
        DataParse.HostToNetworkOrderToInt16(body, 4, -9000);
        DataParse.HostToNetworkOrderToUInt32(body, 6, 1);
        game.SendGameData(body, 10, FishMessages.Main, FishMessages.Fire, 101, 3, 0);
        var fired = ReadFire(GameMessage(live, FishMessages.FireResult));
        Assert.Equal((FishResult.Ok, 1u, 100_000L - 10), (fired.Result, fired.Tag, fired.Balance));
        var seen = ReadShot((await other.TakeAsync(FishMessages.ShotFired, FishRoomHarness.Wait)).Body);
        Assert.Equal((0, fired.Bullet, 10, (short)-9000), (seen.Seat, seen.Bullet, seen.Bet, seen.Angle));
        // The raw seat's bet of 5 must not touch this wallet, so only the shell's own 10 is
        // missing.
        Assert.Equal(100_000L - 10, server.Wallets.For(game.s_stCSHead.Uin).Balance);
    }

    // Frames run until the shell raises "GameNetDispatchData" for this sub-command; returns its body.
    private static byte[] GameMessage(LiveHarness live, uint sub)
    {
        bool Found() => live.Events.Any(e => e.Name == NotiConst.GameNetDispatchData && ((NetMessageHead)e.Args![0]).dwAssistantID == sub);
        Assert.True(live.RunUntil(Found), "no game message " + sub + "\n" + string.Join("\n", live.Log));
        var e = live.Events.First(e => e.Name == NotiConst.GameNetDispatchData && ((NetMessageHead)e.Args![0]).dwAssistantID == sub);
        // Taking the event out of the list lets a later call for the same sub-command find the
        // next message instead of this one again.
        live.Events.Remove(e);
        var head = (NetMessageHead)e.Args![0];
        Assert.Equal(FishMessages.Main, head.dwMainID);
        return (byte[])e.Args[1];
    }
}
