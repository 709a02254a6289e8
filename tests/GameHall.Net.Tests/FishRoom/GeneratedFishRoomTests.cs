/*
 * Two seats play random lists of operations against a live fish room while a small model predicts
 * the answers. Play joins the seats, runs the list in order and finally compares the server's
 * wallets with the model. FireOnce and HitOnce work out the expected result before sending, wait
 * for the answer, and change the Seat only if the server should have accepted the request. The
 * Seat objects and the set of live fish ids carry state from one operation to the next, so
 * operations must not overlap.
 */
using CsCheck;
using GameHall.DevServer.Game;
using GameHall.DevServer.Game.Fish;
using static GameHall.Net.Tests.FishRoom.FishBodies;

namespace GameHall.Net.Tests.FishRoom;

/// <summary>
/// Generated play by two seats, forged hits and floods included, checked against a model of the
/// rules: every answer carries the expected result code, balances never go below 0, and each
/// wallet's change is exactly its wins minus its bets.
/// </summary>
public sealed class GeneratedFishRoomTests
{
    /// <summary>
    /// Low enough to run out: two accepted shots of 100 bring it to 0, and without a win a third is
    /// refused for its balance.
    /// </summary>
    private const long Start = 200;
    /// <summary>
    /// Used both to configure the only fish kind and to predict wins, so a caught fish hit with a
    /// bet of 5 must pay 15.
    /// </summary>
    private const int Payout = 3;
    private static readonly TimeSpan Wait = FishRoomHarness.Wait;

    // Valid levels first, then a zero, a negative, a size between levels and one far above any balance.
    private static readonly int[] Bets = [1, 5, 10, 100, 0, -3, 7, 1_000_000];

    /// <summary>
    /// Fire draws an index into Bets, not an amount. Hit draws a kind of bullet from 0 to 3, and 3
    /// has no case of its own in HitOnce, so it becomes an invented id. The ranges include both
    /// ends.
    /// </summary>
    private static readonly Gen<Op> Ops = Gen.OneOf<Op>(
        Gen.Select(Gen.Int[0, 1], Gen.Int[0, Bets.Length - 1], Gen.Int[0, 400], (w, b, ms) => new Fire(w, b, ms)),
        Gen.Select(Gen.Int[0, 1], Gen.Int[0, 3], Gen.Int[0, 1], (w, b, f) => new Hit(w, b, f)),
        Gen.Select(Gen.Int[0, 1], Gen.Int[11, 20], (w, n) => new Flood(w, n)),
        Gen.Int[100, 3000].Select(ms => new Pause(ms)));

    [Fact]
    public async Task ForgedHitsShortBetsAndFloodsAreRefusedAndTheLedgerBalances()
    {
        // Each of the 25 samples starts its own room in Play, so nothing carries over between
        // samples; with one thread they run one after another.
        await Ops.List[5, 40].SampleAsync(Play, iter: 25, threads: 1);
    }

    private static async Task Play(List<Op> ops)
    {
        // At most 40 operations of at most 3000 ms move the clock by 120 seconds, well under the
        // 600 second bullet lifetime, so the model needs no case for expired bullets.
        var config = new FishRoomConfig { Seed = 1, BulletLifetimeSeconds = 600, Kinds = [new FishKind(1, "only", Payout, 1, 600)] };
        await using var room = await FishRoomHarness.StartAsync(config, Start);
        var seats = new[] { new Seat(await room.JoinAsync()), new Seat(await room.JoinAsync()) };
        foreach (var seat in seats)
        {
            Assert.Equal(FishResult.Ok, ReadEnter((await seat.Client.TakeAsync(FishMessages.EnterResult, Wait)).Body).Result);
        }

        // Sorted so that HitOnce can pick the lowest id with Min, which gives the same choice for
        // the same set.
        var live = new SortedSet<uint>();
        foreach (var op in ops)
        {
            switch (op)
            {
                case Pause p:
                    room.Advance(TimeSpan.FromMilliseconds(p.Ms));
                    break;
                case Fire f:
                    // Steps of 0 to 400 ms let several shots fall into one rate window, and a step
                    // of 0 gives two shots the same timestamp.
                    room.Clock.Advance(TimeSpan.FromMilliseconds(f.AdvanceMs));
                    await FireOnce(room, seats[f.Who], Bets[f.Bet]);
                    break;
                case Flood f:
                    // The clock stands still during a flood, so its accepted shots stay in the
                    // rate window and those beyond the limit must come back as TooFast.
                    for (var i = 0; i < f.Count; i++)
                    {
                        await FireOnce(room, seats[f.Who], 1);
                    }

                    break;
                case Hit h:
                    await HitOnce(seats, h, live, room.Clock.NowMs);
                    break;
            }

            // Seat 0's messages feed the set whichever seat acted. It is refreshed after the
            // operation, so a hit aims at fish reported by the end of the previous one.
            Collect(seats[0].Client, live);
        }

        foreach (var seat in seats)
        {
            var wallet = room.Server.Wallets.For(seat.Client.Uin);
            Assert.Equal(seat.Balance, wallet.Balance);
            Assert.Equal(Start - seat.Bets + seat.Wins, wallet.Balance);
            Assert.Equal((seat.Bets, seat.Wins), (wallet.TotalBet, wallet.TotalWon));
            Assert.True(wallet.Balance >= 0);
        }
    }

    private static async Task FireOnce(FishRoomHarness room, Seat seat, int bet)
    {
        var now = room.Clock.NowMs;
        // A shot counts for less than 1000 ms: at 5000 one from 4000 is dropped and one from 4001
        // still counts.
        seat.Shots.RemoveAll(t => t <= now - 1000);
        // The order is the rule under test: a bet outside the levels is BadBet even when the rate
        // limit is reached or the balance is too small, and TooFast comes before BalanceShort.
        var expected = !room.Config.BetLevels.Contains(bet) ? FishResult.BadBet
            : seat.Shots.Count >= room.Config.MaxShotsPerSecond ? FishResult.TooFast
            : bet > seat.Balance ? FishResult.BalanceShort
            : FishResult.Ok;
        var tag = (uint)Random.Shared.Next();
        await seat.Client.FireAsync(bet, 0, tag);
        var answer = ReadFire((await seat.Client.TakeAsync(FishMessages.FireResult, Wait, p => ReadFire(p.Body).Tag == tag)).Body);
        Assert.Equal(expected, answer.Result);
        // Refused shots leave the model alone, so they neither cost money nor fill the rate
        // window.
        if (expected == FishResult.Ok)
        {
            seat.Shots.Add(now);
            seat.Balance -= bet;
            seat.Bets += bet;
            // False means not yet used for a hit. Add throws on a repeated key, so a bullet id
            // given twice to one seat fails the test here.
            seat.Bullets.Add(answer.Bullet, false);
            seat.BetsByBullet.Add(answer.Bullet, bet);
        }

        Assert.Equal(seat.Balance, answer.Balance);
        Assert.True(answer.Balance >= 0);
    }

    private static async Task HitOnce(Seat[] seats, Hit h, SortedSet<uint> live, long now)
    {
        var seat = seats[h.Who];
        var other = seats[1 - h.Who];
        var fresh = seat.Bullets.Where(b => !b.Value).Select(b => b.Key).ToList();
        var used = seat.Bullets.Where(b => b.Value).Select(b => b.Key).ToList();
        // A choice that is not possible yet falls through to the last case: asking for a used
        // bullet before any hit was accepted sends an id from 900000 to 900999 and expects
        // UnknownBullet.
        var (bullet, expected) = h.Bullet switch
        {
            0 when fresh.Count > 0 => (fresh[^1], FishResult.Ok),
            1 when used.Count > 0 => (used[^1], FishResult.BulletUsed),
            2 when other.Bullets.Count > 0 => (other.Bullets.Keys.Last(), FishResult.NotYourBullet),
            _ => (900_000u + (uint)(now % 1000), FishResult.UnknownBullet),
        };
        var fish = h.Fish == 0 && live.Count > 0 ? live.Min : 800_000u;
        // A bad bullet outranks a bad fish: a used bullet aimed at fish 800000 still expects
        // BulletUsed. After UnknownFish the bullet stays unused in the model and can be picked
        // again.
        if (expected == FishResult.Ok && !live.Contains(fish))
        {
            expected = FishResult.UnknownFish;
        }

        await seat.Client.HitAsync(bullet, fish);
        var answer = ReadHit((await seat.Client.TakeAsync(FishMessages.HitResult, Wait)).Body);
        Assert.Equal(expected, answer.Result);
        Assert.Equal((bullet, fish), (answer.Bullet, answer.Fish));
        if (expected == FishResult.Ok)
        {
            seat.Bullets[bullet] = true;
            // The model cannot foresee a catch, so it takes Caught from the answer and checks only
            // that the win fits: a caught fish with a bet of 10 pays 30, a miss pays 0.
            Assert.Equal(answer.Caught ? BetOf(seat, bullet) * Payout : 0, answer.Win);
            seat.Wins += answer.Win;
            seat.Balance += answer.Win;
            if (answer.Caught)
            {
                // Removed at once; when Collect later reads the catch message for the same fish,
                // removing an absent id does nothing.
                live.Remove(fish);
            }
        }
        else
        {
            Assert.False(answer.Caught);
            Assert.Equal(0, answer.Win);
        }

        Assert.Equal(seat.Balance, answer.Balance);
    }

    private static long BetOf(Seat seat, uint bullet) => seat.BetsByBullet.GetValueOrDefault(bullet);

    /// <summary>
    /// Spawns are applied before catches, so a fish that appeared and was caught since the last
    /// call ends up absent.
    /// </summary>
    private static void Collect(RawGameClient client, SortedSet<uint> live)
    {
        foreach (var packet in client.TakeAll(FishMessages.FishSpawned))
        {
            live.UnionWith(ReadSpawned(packet.Body).Fish.Select(f => f.Id));
        }

        foreach (var packet in client.TakeAll(FishMessages.FishCaught))
        {
            live.Remove(ReadCaught(packet.Body).Fish);
        }
    }

    public abstract record Op;

    public sealed record Fire(int Who, int Bet, int AdvanceMs) : Op;

    public sealed record Hit(int Who, int Bullet, int Fish) : Op;

    public sealed record Flood(int Who, int Count) : Op;

    public sealed record Pause(int Ms) : Op;

    private sealed class Seat(RawGameClient client)
    {
        public RawGameClient Client { get; } = client;

        public long Balance { get; set; } = Start;

        public long Bets { get; set; }

        public long Wins { get; set; }

        public List<long> Shots { get; } = [];

        /// <summary>
        /// Bullet id to whether an accepted hit has used it, caught or missed. Entries are never
        /// removed, so old bullets remain available for the BulletUsed and NotYourBullet cases.
        /// </summary>
        public Dictionary<uint, bool> Bullets { get; } = [];

        public Dictionary<uint, long> BetsByBullet { get; } = [];
    }
}
