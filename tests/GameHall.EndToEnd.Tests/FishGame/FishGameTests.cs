using System.Numerics;
using GameHall.DevServer.Game;
using GameHall.DevServer.Game.Fish;
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Net.Tests.FishRoom;
using GameHall.Shell.Lua;
using Xunit;

namespace GameHall.EndToEnd.Tests.FishGame;

/// <summary>Game 101 from the built content against the development fish room, in a headless shell.</summary>
public sealed class FishGameTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private static int Count(FishGameHarness h, uint sub) => h.Messages.Count(m => m.Sub == sub);

    [Fact]
    public async Task TheGameShowsTheRoomsFishFiresWithSpaceAndLeavesNothingBehind()
    {
        await using var h = new FishGameHarness();
        await h.StartAsync("guest_fish_play");
        var objectsBefore = FishGameHarness.SceneObjectCount();
        var listenersBefore = FishGameHarness.ListenerCount;

        h.Enter();
        Assert.True(h.RunWhile(() => h.Number("FishRec.ready") == 0, Limit), string.Join("\n", h.Log));
        Assert.Equal(1, Count(h, FishMessages.EnterResult));
        Assert.Null(h.Eval("FishRec.failed"));

        // Fish appear as the room spawns them and swim along their traces.
        Assert.True(h.RunWhile(() => FishGameHarness.FishObjects().Count < 5, Limit));
        var fish = FishGameHarness.FishObjects();
        var spawned = h.Messages.Where(m => m.Sub == FishMessages.FishSpawned).SelectMany(m => FishBodies.ReadSpawned(m.Body).Fish).Select(f => f.Id).ToHashSet();
        Assert.Subset(spawned, fish.Keys.ToHashSet());
        var before = fish.ToDictionary(f => f.Key, f => f.Value.Transform.LocalPosition);
        h.RunWhile(() => false, Limit);
        for (var i = 0; i < 30; i++)
        {
            h.Frame();
        }

        var moved = before.Count(b => fish[b.Key] is { IsDestroyed: false } o && Vector3.Distance(o.Transform.LocalPosition, b.Value) > 20);
        Assert.True(moved >= 3, "fish moved: " + moved);

        // Space fires at the bet of the first level; the room answers, and the shown balance is the room's.
        h.Host.Input.PressKey(KeyCode.Space);
        Assert.True(h.RunWhile(() => Count(h, FishMessages.FireResult) < 3, Limit), string.Join("\n", h.Log));
        h.Host.Input.ReleaseKey(KeyCode.Space);
        var fired = h.Messages.Where(m => m.Sub == FishMessages.FireResult).Select(m => FishBodies.ReadFire(m.Body)).ToList();
        Assert.All(fired, f => Assert.Equal((0, 1), (f.Result, f.Bet)));
        Assert.True(h.RunWhile(() => h.HostBalances().Count < h.RoomBalances.Count, Limit));
        Assert.Equal(h.RoomBalances, h.HostBalances());
        Assert.Equal(h.Wallet, h.HostBalances()[^1]);
        Assert.Equal(h.Wallet.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), SeatBalanceText(h.Seat));

        // Back leaves: the game's objects and listeners are gone, the room heard the Leave.
        FishGameHarness.Lua.DoString("FishRun.host.Exit()");
        h.Frame();
        h.Frame();
        Assert.Equal(1, h.Exited);
        Assert.Equal(objectsBefore, FishGameHarness.SceneObjectCount());
        Assert.Equal(listenersBefore, FishGameHarness.ListenerCount);
        await using var next = new RawGameClient();
        await next.ConnectAsync(h.Server.TcpEndPoints[0]);
        Assert.Equal(0, await next.LoginGuestAsync("guest_fish_next", Limit));
        await next.EnterAsync(1);
        Assert.Equal(h.Seat, FishBodies.ReadEnter((await next.TakeAsync(FishMessages.EnterResult, Limit)).Body).Seat);
        Assert.Empty(LuaHelperUtil.GetFishTraceManager()!.tracePointMap);
        Assert.DoesNotContain(h.Log, l => l.Contains("[ERR]", StringComparison.Ordinal) || l.Contains("脚本出错", StringComparison.Ordinal));
    }

    private static string SeatBalanceText(int seat) =>
        ((GameHall.Engine.UI.Label)SceneObject.Find("FishScene/Pond/Seats/Seat" + seat + "/Panel/Balance")!.GetComponent<GameHall.Engine.UI.Label>()!).Text;
}
