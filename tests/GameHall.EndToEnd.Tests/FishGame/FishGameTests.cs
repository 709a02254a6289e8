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

        // A click on Back leaves once the room has answered: the game's objects and listeners are gone,
        // the hall's last balance is the room's, and the room heard the Leave.
        h.Host.Input.MovePointer(new Vector2(50, 50));
        h.Host.Input.Click();
        Assert.True(h.RunWhile(() => h.Exited == 0, Limit));
        Assert.Equal(1, h.Number("FishRec.exit"));
        Assert.Equal(h.Wallet, h.HostBalances()[^1]);
        h.Frame();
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

    [Fact]
    public async Task AutoplayAimsFiresWithinTheLimitCatchesFishAndLeavesWhenItsTimeIsUp()
    {
        await using var h = new FishGameHarness();
        await h.StartAsync("guest_fish_auto");
        h.Enter(autoplaySeconds: 20);
        Assert.True(h.RunWhile(() => h.Number("FishRec.ready") == 0, Limit));
        var frames = 0;
        Assert.True(h.RunWhile(() => { frames++; return h.Number("FishRec.exit") == 0; }, TimeSpan.FromSeconds(120)), string.Join("\n", h.Log));

        // 20 s of game time from the first fish on (and at most a second for the room's last answers), the exit once, the hall's leave done.
        Assert.InRange(frames * FishGameHarness.FrameTime, 19.5f, 21.1f);
        Assert.Equal(1, h.Number("FishRec.exit"));
        Assert.Equal(1, h.Exited);
        var fires = h.Messages.Where(m => m.Sub == FishMessages.FireResult).Select(m => FishBodies.ReadFire(m.Body)).ToList();
        var caught = h.Messages.Where(m => m.Sub == FishMessages.FishCaught).Select(m => FishBodies.ReadCaught(m.Body)).Where(c => c.Seat == h.Seat).ToList();
        // At most 10 shots a second of the room's clock: a shot the room counted as too fast (its answer
        // delayed on a busy machine) is rare, costs nothing and slows the cannon down.
        Assert.InRange(fires.Count(f => f.Result == 0), 100, 170);
        Assert.All(fires.Where(f => f.Result != 0), f => Assert.Equal((-134, 0), ((int)f.Result, f.Bet)));
        Assert.True(fires.Count(f => f.Result != 0) <= 3, string.Join(", ", fires.Select(f => f.Result)));
        Assert.NotEmpty(caught);
        Assert.Contains(h.Messages, m => m.Sub == FishMessages.HitResult && FishBodies.ReadHit(m.Body).Result == 0);

        // The shown balance was the room's after every message, and bets and wins add up to the wallet.
        Assert.Equal(h.RoomBalances, h.HostBalances());
        Assert.Equal(100_000 - fires.Sum(f => (long)f.Bet) + caught.Sum(c => c.Win), h.Wallet);
        Assert.Equal(h.Wallet, h.HostBalances()[^1]);
        Assert.DoesNotContain(h.Log, l => l.Contains("[ERR]", StringComparison.Ordinal) || l.Contains("脚本出错", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TwoSeatsSeeTheSameFishAtTheSamePlacesAndEachOthersShots()
    {
        await using var h = new FishGameHarness();
        await h.StartAsync("guest_fish_first");
        h.Enter();
        Assert.True(h.RunWhile(() => FishGameHarness.FishObjects().Count < 8, Limit));
        for (var i = 0; i < 120; i++)
        {
            h.Frame();
        }

        // The second seat joins late and gets the live fish with their spawn times; both go on for half a
        // second. The fish the second seat knows (spawned at least 200 ms ago, so every message about
        // them has arrived) are compared with the game's at the room's time now.
        await using var other = new RawGameClient();
        await other.ConnectAsync(h.Server.TcpEndPoints[0]);
        Assert.Equal(0, await other.LoginGuestAsync("guest_fish_second", Limit));
        await other.EnterAsync(1);
        var entered = FishBodies.ReadEnter((await other.TakeAsync(FishMessages.EnterResult, Limit)).Body);
        Assert.Equal(0, entered.Result);
        Assert.NotEqual(h.Seat, entered.Seat);
        for (var i = 0; i < 30; i++)
        {
            h.Frame();
        }

        var now = h.ServerNowMs;
        var known = entered.Fish.Concat(other.TakeAll(FishMessages.FishSpawned).SelectMany(p => FishBodies.ReadSpawned(p.Body).Fish)).Where(f => f.SpawnMs <= now - 200).ToList();
        var store = LuaHelperUtil.GetFishTraceManager()!;
        var shown = FishGameHarness.FishObjects();
        var compared = 0;
        foreach (var f in known)
        {
            var points = store.GetTracePointListByTraceId(f.Trace)!;
            var interval = store.GetTraceHeaderByTraceId(f.Trace)!.timeInterval;
            var exact = (now - f.SpawnMs) / 1000.0 / interval;
            var i = (int)exact;
            if (i >= points.Count - 2)
            {
                Assert.False(shown.ContainsKey(f.Id), "fish " + f.Id + " past its trace's end is still shown");
                continue;
            }

            Assert.True(shown.ContainsKey(f.Id), "fish " + f.Id + " of the room is not shown");
            var a = points[i].pos;
            var b = points[i + 1].pos;
            var expected = Vector3.Lerp(a, b, (float)(exact - i));
            var frameTravel = Vector3.Distance(a, b) / interval * FishGameHarness.FrameTime;
            var off = Vector3.Distance(expected, shown[f.Id].Transform.LocalPosition);
            Assert.True(off <= frameTravel + 0.5f, "fish " + f.Id + " on trace " + f.Trace + " at point " + i + " of " + points.Count + " is " + off + " from the room's place " + expected + ", one frame's travel is " + frameTravel
                + "; shown at " + shown[f.Id].Transform.LocalPosition + " point " + shown[f.Id].GetComponent<GameHall.Shell.Fish.FishBehaviour>()!.m_FishPointIndex
                + "\n" + string.Join("\n", h.Log.Where(l => l.Contains("捕鱼", StringComparison.Ordinal))));
            compared++;
        }

        Assert.True(compared >= 5, "compared " + compared);
        // The game shows no fish the room does not have.
        var all = entered.Fish.Select(f => f.Id).Concat(h.Messages.Where(m => m.Sub == FishMessages.FishSpawned).SelectMany(m => FishBodies.ReadSpawned(m.Body).Fish).Select(f => f.Id)).ToHashSet();
        Assert.Subset(all, shown.Keys.ToHashSet());

        // The other seat's shot is drawn from its cannon; this seat's shot reaches the other seat.
        await other.FireAsync(5, 9000, 1);
        Assert.True(h.RunWhile(() => FishGameHarness.Count(SceneObject.Find("FishScene/Pond/Bullets"), 'S') == 0, Limit));
        Assert.True(SceneObject.Find("FishScene/Pond/Seats/Seat" + entered.Seat)!.ActiveSelf);
        h.Host.Input.PressKey(KeyCode.Space);
        Assert.True(h.RunWhile(() => Count(h, FishMessages.FireResult) == 0, Limit));
        h.Host.Input.ReleaseKey(KeyCode.Space);
        var seen = FishBodies.ReadShot((await other.TakeAsync(FishMessages.ShotFired, Limit)).Body);
        Assert.Equal((h.Seat, 1), (seen.Seat, seen.Bet));

        // Escape, as the hall passes it on, leaves; the other seat hears it.
        FishGameHarness.Lua.DoString("FishRun.Escape()");
        Assert.True(h.RunWhile(() => h.Exited == 0, Limit));
        Assert.Equal(h.Seat, (await other.TakeAsync(FishMessages.PlayerLeft, Limit)).Body[0]);
    }

    [Fact]
    public async Task ShotsTheRoomRefusesTakeNothingAndTheGameShowsOnlyTheRoomsBalance()
    {
        // A wallet of 3 at a bet of 1: three shots go, the rest are refused for the balance (-87).
        await using var h = new FishGameHarness(new FishRoomConfig { Seed = 3, Kinds = [new(1, "clownfish", 1000, 1, 20)] }, startBalance: 3);
        await h.StartAsync("guest_fish_poor");
        h.Enter();
        Assert.True(h.RunWhile(() => h.Number("FishRec.ready") == 0, Limit));
        h.Host.Input.PressKey(KeyCode.Space);
        Assert.True(h.RunWhile(() => h.Wallet > 0 || Count(h, FishMessages.FireResult) < 3, Limit));
        for (var i = 0; i < 60; i++)
        {
            h.Frame();
        }

        // The game stops asking once the room's balance cannot cover the bet; what it showed was always the room's.
        var fires = h.Messages.Where(m => m.Sub == FishMessages.FireResult).Select(m => FishBodies.ReadFire(m.Body)).ToList();
        Assert.Equal(3, fires.Count(f => f.Result == 0));
        Assert.All(fires.Where(f => f.Result != 0), f => Assert.Equal((-87, 0, 0L), ((int)f.Result, f.Bet, f.Balance)));
        Assert.Equal(0, h.Wallet);
        Assert.Equal(h.RoomBalances, h.HostBalances());
        Assert.All(h.HostBalances(), b => Assert.True(b >= 0));
        Assert.Equal(0, FishGameHarness.Count(SceneObject.Find("FishScene/Pond/Bullets"), 'B') - OwnBulletsInFlight(h));
        Assert.Contains("Not enough coins", ((GameHall.Engine.UI.Label)SceneObject.Find("FishScene/Hud/Hint")!.GetComponent<GameHall.Engine.UI.Label>()!).Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task HoldingThePointerOnTheSeaFiresTowardItAtTheBetOfPlusAndTheBulletBouncesOffTheEdge()
    {
        // A room that spawns no fish for a long while: nothing stops the bullet.
        await using var h = new FishGameHarness(new FishRoomConfig { Seed = 5, SpawnIntervalSeconds = 10_000 });
        await h.StartAsync("guest_fish_aim");
        h.Enter();
        Assert.True(h.RunWhile(() => h.Eval("FishRun.Main and FishRun.Main.Status() and FishRun.Main.Status().seat") is null or false, Limit));
        Assert.Equal(0, h.Seat);

        // Seat 0's cannon is at (-320, -300) from the pond's centre: screen (320, 660); Plus sits 135 to its right.
        h.Host.Input.MovePointer(new Vector2(455, 660));
        h.Host.Input.Click();
        h.Frame();
        h.Frame();
        Assert.Equal("2", SceneObject.Find("FishScene/Pond/Seats/Seat0/Bet")!.GetComponent<GameHall.Engine.UI.Label>()!.Text);

        // Held at screen (20, 560), pond (-620, -200): 161.6 degrees from the cannon.
        h.Host.Input.MovePointer(new Vector2(20, 560));
        h.Host.Input.SetPointerHeld(true);
        Assert.True(h.RunWhile(() => Count(h, FishMessages.FireResult) == 0, Limit));
        h.Host.Input.SetPointerHeld(false);
        var fire = FishBodies.ReadFire(h.Messages.First(m => m.Sub == FishMessages.FireResult).Body);
        Assert.Equal((0, 2), ((int)fire.Result, fire.Bet));
        var bullet = SceneObject.Find("FishScene/Pond/Bullets/B" + fire.Tag)!;
        Assert.Equal(161.57f, bullet.Transform.LocalAngle, 0.5f);

        var xs = new List<float>();
        for (var i = 0; i < 40 && !bullet.IsDestroyed; i++)
        {
            h.Frame();
            xs.Add(bullet.Transform.LocalPosition.X);
        }

        var turn = xs.IndexOf(xs.Min());
        Assert.True(xs.Min() < -630 && turn < xs.Count - 5 && xs[^1] > xs.Min() + 50, string.Join(", ", xs));
        Assert.Equal(18.43f, bullet.Transform.LocalAngle, 0.5f);
    }

    public static TheoryData<string, uint, byte[]> BrokenMessages => new()
    {
        // A spawn list that says 400 fish and holds one; a fire answer cut short; a spawn on a trace the formation does not have.
        { "count beyond the body", FishMessages.FishSpawned, [0, 0, 0, 0, 0, 0, 0, 0, 0x01, 0x90, .. new byte[16]] },
        { "short body", FishMessages.FireResult, [0, 0, 0, 0, 0, 1] },
        { "unknown trace", FishMessages.FishSpawned, [0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0x7F, 0x01, 0, 1, 0x03, 0xE7, .. new byte[8]] },
    };

    [Theory]
    [MemberData(nameof(BrokenMessages))]
    public async Task ABrokenMessageFromTheRoomIsLoggedAndSkippedAndPlayGoesOn(string name, uint sub, byte[] body)
    {
        await using var h = new FishGameHarness();
        await h.StartAsync("guest_fish_broken");
        h.Enter();
        Assert.True(h.RunWhile(() => h.Number("FishRec.ready") == 0, Limit));
        var fishBefore = FishGameHarness.FishObjects().Count;
        var balances = h.HostBalances().Count;

        GameHall.Shell.Core.GlobalDispatcher.GetInstance().DispatchEvent(GameHall.Shell.Core.NotiConst.GameNetDispatchData, new GameHall.Shell.Net.NetMessageHead { dwMainID = 1, dwAssistantID = sub }, body, body.Length > 0 ? body[0] : 0);
        h.Frame();

        Assert.Contains(h.Log, l => l.Contains("--- 捕鱼: ", StringComparison.Ordinal) && (l.Contains("长度不对", StringComparison.Ordinal) || l.Contains("没有鱼线", StringComparison.Ordinal)));
        Assert.DoesNotContain(h.Log, l => l.Contains("脚本出错", StringComparison.Ordinal));
        Assert.Equal(balances, h.HostBalances().Count);
        Assert.False(FishGameHarness.FishObjects().ContainsKey(0x7F01), name);
        Assert.True(FishGameHarness.FishObjects().Count >= fishBefore - 1);

        // The room's own messages still count: a shot goes and is answered.
        h.Host.Input.PressKey(KeyCode.Space);
        Assert.True(h.RunWhile(() => Count(h, FishMessages.FireResult) == 0, Limit));
        h.Host.Input.ReleaseKey(KeyCode.Space);
        Assert.True(h.RunWhile(() => h.HostBalances().Count == balances, Limit));
        Assert.Equal(h.RoomBalances[^1], h.HostBalances()[^1]);
    }

    [Fact]
    public async Task LeavingBeforeTheGameHasLoadedLeavesNothingAndTheNextEntryStartsClean()
    {
        await using var h = new FishGameHarness();
        await h.StartAsync("guest_fish_quick");
        var objectsBefore = FishGameHarness.SceneObjectCount();
        var listenersBefore = FishGameHarness.ListenerCount;

        // Entered, and left again while the atlas, the traces and the scene are still loading.
        h.Enter();
        Assert.True(h.RunWhile(() => h.Eval("FishRun.Main") is null, Limit));
        FishGameHarness.Lua.DoString("FishRun.host.Exit()");
        for (var i = 0; i < 120; i++)
        {
            h.Frame();
        }

        Assert.Equal(1, h.Exited);
        Assert.Equal(objectsBefore, FishGameHarness.SceneObjectCount());
        Assert.Equal(listenersBefore, FishGameHarness.ListenerCount);
        Assert.Equal(0, Count(h, FishMessages.EnterResult));

        // The next entry loads the modules again and plays.
        h.Enter();
        Assert.True(h.RunWhile(() => h.Number("FishRec.ready") == 0, Limit));
        Assert.Equal(1, Count(h, FishMessages.EnterResult));
        Assert.Equal(h.Wallet, h.HostBalances()[^1]);
        Assert.DoesNotContain(h.Log, l => l.Contains("[ERR]", StringComparison.Ordinal) || l.Contains("脚本出错", StringComparison.Ordinal));
    }

    private static int OwnBulletsInFlight(FishGameHarness h) => (int)h.Number("require('G/101/fish/Bullets').Count()") - FishGameHarness.Count(SceneObject.Find("FishScene/Pond/Bullets"), 'S');

    private static string SeatBalanceText(int seat) =>
        ((GameHall.Engine.UI.Label)SceneObject.Find("FishScene/Pond/Seats/Seat" + seat + "/Panel/Balance")!.GetComponent<GameHall.Engine.UI.Label>()!).Text;
}
