/*
 * Runs one fish room: seating, shots, hits and the timed spawning of fish. Enter, Fire, Hit and
 * Tick take the lock and call TickLocked first, so a decision is made on the room as it stands at
 * the given time. Fire turns a bet into a bullet with an ID, and Hit spends that bullet on a fish
 * through Decide, which draws the catch and pays the wallet. Answers go to the acting player, and
 * notices go out through Others or All. Times are Unix milliseconds supplied by the caller.
 */
using System.Buffers.Binary;

namespace GameHall.DevServer.Game.Fish;

/// <summary>
/// One fish room, the authority over its fish, bullets and catches. Up to four seats; every
/// answer and notice is posted to the seats while the room's lock is held, so each client sees
/// the room's events in the order they happened.
/// </summary>
internal sealed class FishRoom
{
    private readonly Lock _lock = new();
    private readonly FishRoomConfig _config;
    private readonly WalletBook _wallets;
    private readonly Random _random;
    private readonly IFishPlayer?[] _seats = new IFishPlayer?[FishRoomConfig.MaxSeats];
    /// <summary>
    /// One queue per seat with the times of its accepted shots, oldest first; Fire uses it to limit
    /// the pace.
    /// </summary>
    private readonly Queue<long>[] _shots = [.. Enumerable.Range(0, FishRoomConfig.MaxSeats).Select(_ => new Queue<long>())];
    private readonly Dictionary<uint, LiveFish> _fish = [];
    private readonly Dictionary<uint, LiveBullet> _bullets = [];
    /// <summary>
    /// Scratch list for the fish added in one TickLocked call, cleared and reused under the lock.
    /// </summary>
    private readonly List<LiveFish> _spawned = [];
    /// <summary>
    /// Sum of the spawn weights, which PickKind rolls against; the default kinds give 119.
    /// </summary>
    private readonly int _totalWeight;
    private uint _nextFish;
    private uint _nextBullet;
    /// <summary>
    /// When the next spawn is due. It can lie in the past, and TickLocked then catches up.
    /// </summary>
    private long _nextSpawnMs;

    public FishRoom(int id, FishRoomConfig config, WalletBook wallets)
    {
        Id = id;
        _config = config;
        _wallets = wallets;
        // Adding the room ID gives seeded rooms different but repeatable sequences: seed 7 makes
        // room 3 use 10. Without a seed each room differs from run to run.
        _random = config.Seed is { } seed ? new Random(seed + id) : new Random();
        _totalWeight = config.Kinds.Sum(k => k.Weight);
    }

    public int Id { get; }

    public int FishCount
    {
        get
        {
            lock (_lock)
            {
                return _fish.Count;
            }
        }
    }

    public bool HasFreeSeat
    {
        get
        {
            lock (_lock)
            {
                // True only for the moment of the call; Enter looks for a seat again under its own
                // lock.
                return Array.IndexOf(_seats, null) >= 0;
            }
        }
    }

    /// <summary>Seats the player (or keeps its seat) and answers with the room's state; false when refused.</summary>
    public bool Enter(IFishPlayer player, long nowMs)
    {
        lock (_lock)
        {
            if (!player.LoggedIn)
            {
                player.Post(EnterAnswer(FishResult.NotLoggedIn, -1, 0, nowMs));
                return false;
            }

            // The others' fish that are due go out first, so the newcomer's snapshot is the room as it is now.
            TickLocked(nowMs);
            // A player who is already seated skips the seating below and just gets a fresh
            // snapshot, with no second join notice to the others.
            var seat = Array.IndexOf(_seats, player);
            if (seat < 0)
            {
                seat = Array.IndexOf(_seats, null);
                if (seat < 0)
                {
                    player.Post(EnterAnswer(FishResult.RoomFull, -1, 0, nowMs));
                    return false;
                }

                if (_seats.All(s => s is null))
                {
                    // An empty room starts its schedule afresh.
                    _fish.Clear();
                    // TickLocked has already run and did nothing for the empty room, so the first
                    // player's snapshot holds no fish. The next tick finds this time due and
                    // spawns the first one.
                    _nextSpawnMs = nowMs;
                }

                _seats[seat] = player;
                // The previous occupant's shots must not count against the newcomer's pace limit.
                _shots[seat].Clear();
                var joined = new BodyWriter(FishMessages.PlayerEntryLength);
                WritePlayer(joined, seat);
                Others(player, FishMessages.PlayerJoined, joined.Written);
            }

            // Sent after the seat is taken, so the snapshot's player list includes the newcomer.
            player.Post(EnterAnswer(FishResult.Ok, seat, _wallets.For(player.Uin).Balance, nowMs));
            return true;
        }
    }

    /// <summary>Frees the player's seat and drops its bullets; false when it had none here.</summary>
    public bool Leave(IFishPlayer player)
    {
        lock (_lock)
        {
            var seat = Array.IndexOf(_seats, player);
            if (seat < 0)
            {
                return false;
            }

            // Bullets are dropped along with the seat, so no shot outlives its owner's stay, and
            // an emptied room holds none.
            _seats[seat] = null;
            foreach (var id in _bullets.Where(b => b.Value.Owner == player).Select(b => b.Key).ToList())
            {
                _bullets.Remove(id);
            }

            Others(player, FishMessages.PlayerLeft, [(byte)seat]);
            return true;
        }
    }

    public bool IsEmpty
    {
        get
        {
            lock (_lock)
            {
                return _seats.All(s => s is null);
            }
        }
    }

    /// <summary>
    /// Body: int32 bet, int16 angle, uint32 tag, 10 bytes in all. The player gets one FireResult
    /// whether the shot is accepted or refused; the others hear only of accepted shots.
    /// </summary>
    public void Fire(IFishPlayer player, ReadOnlySpan<byte> body, long nowMs)
    {
        lock (_lock)
        {
            TickLocked(nowMs);
            var seat = Array.IndexOf(_seats, player);
            // Read before the checks so that refusals echo the tag too; a body too short to hold
            // one gives 0.
            var tag = body.Length >= 10 ? BinaryPrimitives.ReadUInt32BigEndian(body[6..]) : 0u;
            short result;
            long balance = seat >= 0 ? _wallets.For(player.Uin).Balance : 0;
            if (seat < 0)
            {
                result = FishResult.NotSeated;
            }
            else if (body.Length < 10)
            {
                result = FishResult.BadBody;
            }
            else
            {
                var bet = BinaryPrimitives.ReadInt32BigEndian(body);
                var angle = BinaryPrimitives.ReadInt16BigEndian(body[4..]);
                var shots = _shots[seat];
                // Sliding one-second window: at 5000 a shot from 4000 is forgotten and one from
                // 4001 still counts. The queue is in time order, so looking at its head is enough.
                while (shots.Count > 0 && shots.Peek() <= nowMs - 1000)
                {
                    shots.Dequeue();
                }

                // The wallet is asked last, so a shot with a wrong bet or at too fast a pace never
                // reaches TryBet.
                if (!_config.BetLevels.Contains(bet))
                {
                    result = FishResult.BadBet;
                }
                else if (shots.Count >= _config.MaxShotsPerSecond)
                {
                    result = FishResult.TooFast;
                }
                else if (!_wallets.For(player.Uin).TryBet(bet, out balance))
                {
                    result = FishResult.BalanceShort;
                }
                else
                {
                    shots.Enqueue(nowMs);
                    // Bullet IDs start at 1, so the 0 in a refusal names no bullet. With the
                    // default lifetime of 8 seconds, a shot at 5000 is gone at 13000.
                    var bullet = new LiveBullet(++_nextBullet, player, seat, bet, nowMs + (long)(_config.BulletLifetimeSeconds * 1000));
                    _bullets.Add(bullet.Id, bullet);
                    player.Post(Packet(player, FishMessages.FireResult, new BodyWriter(22).Int16(FishResult.Ok).UInt32(tag).UInt32(bullet.Id).Int32(bet).Int64(balance).Written));
                    Others(player, FishMessages.ShotFired, new BodyWriter(27).Byte(seat).UInt32(bullet.Id).Int32(bet).Int16(angle).Int64(nowMs).Int64(balance).Written);
                    return;
                }
            }

            // Reached by refusals only, since an accepted shot has returned above. The balance is
            // 0 for a player without a seat.
            player.Post(Packet(player, FishMessages.FireResult, new BodyWriter(22).Int16(result).UInt32(tag).UInt32(0).Int32(0).Int64(balance).Written));
        }
    }

    public void Hit(IFishPlayer player, ReadOnlySpan<byte> body, long nowMs)
    {
        lock (_lock)
        {
            TickLocked(nowMs);
            var seat = Array.IndexOf(_seats, player);
            var bulletId = body.Length >= 4 ? BinaryPrimitives.ReadUInt32BigEndian(body) : 0u;
            var fishId = body.Length >= 8 ? BinaryPrimitives.ReadUInt32BigEndian(body[4..]) : 0u;
            long balance = seat >= 0 ? _wallets.For(player.Uin).Balance : 0;
            // The first failing check decides the code, and later ones rely on the bullet and fish
            // found earlier. A bullet refused for an unknown fish is not marked used, so it can
            // still hit another until it expires. Decide runs only when all checks pass.
            var result = seat < 0 ? FishResult.NotSeated
                : body.Length < 8 ? FishResult.BadBody
                : !_bullets.TryGetValue(bulletId, out var bullet) || bullet.GoneMs <= nowMs ? FishResult.UnknownBullet
                : bullet.Owner != player ? FishResult.NotYourBullet
                : bullet.Used ? FishResult.BulletUsed
                : !_fish.TryGetValue(fishId, out var fish) || fish.GoneMs <= nowMs || fish.SpawnMs > nowMs ? FishResult.UnknownFish
                : Decide(player, seat, bullet, fish, out balance);
            // Decide has already posted the answer for an accepted hit, so only refusals are
            // answered here.
            if (result != FishResult.Ok)
            {
                player.Post(HitAnswer(player, result, bulletId, fishId, 0, balance));
            }
        }
    }

    /// <summary>Spawns the fish that are due and retires what has left; called by the server's clock and before every decision.</summary>
    public void Tick(long nowMs)
    {
        lock (_lock)
        {
            TickLocked(nowMs);
        }
    }

    private short Decide(IFishPlayer player, int seat, LiveBullet bullet, LiveFish fish, out long balance)
    {
        // Spent on a miss as well as a catch, so a bullet gets one draw. It stays in the
        // dictionary until it expires, which lets a repeated hit be answered with BulletUsed.
        bullet.Used = true;

        // A catch pays bet x payout with probability RTP / payout, so the expected return of every shot that hits is the RTP.
        var caught = _random.NextDouble() < _config.ReturnToPlayer / fish.Kind.Payout;
        // At the default rate of 0.96 a shark with payout 20 is caught with probability 0.048, and
        // a bet of 10 then wins 200.
        var win = caught ? bullet.Bet * fish.Kind.Payout : 0;
        var wallet = _wallets.For(player.Uin);
        balance = caught ? wallet.Win(win) : wallet.Balance;
        player.Post(HitAnswer(player, FishResult.Ok, bullet.Id, fish.Id, caught ? 1 : 0, balance, win));
        if (caught)
        {
            // Removed under the same lock as the draw, so a second bullet cannot be paid for the
            // same fish.
            _fish.Remove(fish.Id);
            var notice = new BodyWriter(25).Byte(seat).UInt32(fish.Id).UInt32(bullet.Id).Int64(win).Int64(balance).Written;
            All(FishMessages.FishCaught, notice);
        }

        return FishResult.Ok;
    }

    /// <summary>
    /// The caller must hold the lock. Retires expired fish and bullets, then works through the
    /// spawn times that have come due and announces the new fish in one message.
    /// </summary>
    private void TickLocked(long nowMs)
    {
        // An empty room stands still; Enter clears its leftovers when someone sits down again.
        if (_seats.All(s => s is null))
        {
            return;
        }

        foreach (var gone in _fish.Values.Where(f => f.GoneMs <= nowMs).Select(f => f.Id).ToList())
        {
            _fish.Remove(gone);
        }

        foreach (var gone in _bullets.Values.Where(b => b.GoneMs <= nowMs).Select(b => b.Id).ToList())
        {
            _bullets.Remove(gone);
        }

        // At least 1 ms, because a step rounded down to 0 would keep the loop below from ending.
        var interval = (long)Math.Max(1, _config.SpawnIntervalSeconds * 1000);
        var longest = (long)(_config.Kinds.Max(k => k.LifetimeSeconds) * 1000);
        if (nowMs - _nextSpawnMs > longest)
        {
            // After a long pause only the spawns whose fish could still be swimming matter.
            _nextSpawnMs = nowMs - longest;
        }

        _spawned.Clear();
        // With the defaults the catch-up covers at most 32 seconds in steps of 500 ms, which is 65
        // spawn times.
        for (; _nextSpawnMs <= nowMs; _nextSpawnMs += interval)
        {
            var kind = PickKind();
            var gone = _nextSpawnMs + (long)(kind.LifetimeSeconds * 1000);
            // A skipped spawn is lost, not postponed, as the due time still moves on. A clownfish
            // due 25 seconds ago has outlived its 20 and is skipped, while a golden whale with 32
            // would still appear.
            if (gone <= nowMs || _fish.Count >= _config.MaxFish)
            {
                continue;
            }

            // The upper bound of Next is exclusive, so the +1 gives traces 1 to TraceCount.
            var fish = new LiveFish(++_nextFish, kind, _random.Next(1, _config.TraceCount + 1), _nextSpawnMs, gone);
            _fish.Add(fish.Id, fish);
            _spawned.Add(fish);
        }

        if (_spawned.Count > 0)
        {
            var body = new BodyWriter(10 + (_spawned.Count * FishMessages.FishEntryLength)).Int64(nowMs).UInt16(_spawned.Count);
            foreach (var fish in _spawned)
            {
                WriteFish(body, fish);
            }

            All(FishMessages.FishSpawned, body.Written);
        }
    }

    private FishKind PickKind()
    {
        // Weighted pick: with weights 30 and 25 first, a roll of 40 becomes 10, then -15, and
        // selects the second kind.
        var roll = _random.Next(_totalWeight);
        foreach (var kind in _config.Kinds)
        {
            roll -= kind.Weight;
            if (roll < 0)
            {
                return kind;
            }
        }

        // Not reached while the kinds keep the weights summed in the constructor, since the roll
        // is below their total.
        return _config.Kinds[^1];
    }

    private byte[] EnterAnswer(short result, int seat, long balance, long nowMs)
    {
        var players = result == FishResult.Ok ? _seats.Count(s => s is not null) : 0;
        var fish = result == FishResult.Ok ? _fish.Count : 0;
        // The fixed fields take 22 bytes; 2 players and 3 fish add 26 and 48, giving 96. A refusal
        // sends zero counts and seat 0xFF.
        var body = new BodyWriter(22 + (players * FishMessages.PlayerEntryLength) + (fish * FishMessages.FishEntryLength))
            .Int16(result).Byte(seat < 0 ? 0xFF : seat).Int64(balance).Int64(nowMs).Byte(players);
        for (var s = 0; s < _seats.Length && result == FishResult.Ok; s++)
        {
            if (_seats[s] is not null)
            {
                WritePlayer(body, s);
            }
        }

        body.UInt16(fish);
        if (result == FishResult.Ok)
        {
            foreach (var f in _fish.Values.OrderBy(f => f.Id))
            {
                WriteFish(body, f);
            }
        }

        return ReplyWriter.Game(MessageId, (ushort)_config.GameId, (ushort)Id, (ushort)Math.Max(0, seat), FishMessages.Main, FishMessages.EnterResult, body.Written);
    }

    private byte[] HitAnswer(IFishPlayer player, short result, uint bulletId, uint fishId, int caught, long balance, long win = 0) =>
        Packet(player, FishMessages.HitResult, new BodyWriter(27).Int16(result).UInt32(bulletId).UInt32(fishId).Byte(caught).Int64(win).Int64(balance).Written);

    private void WritePlayer(BodyWriter body, int seat)
    {
        var player = _seats[seat]!;
        body.Byte(seat).UInt32(player.Uin).Int64(_wallets.For(player.Uin).Balance);
    }

    private static void WriteFish(BodyWriter body, LiveFish fish) =>
        body.UInt32(fish.Id).UInt16(fish.Kind.Kind).UInt16(fish.TraceId).Int64(fish.SpawnMs);

    private int MessageId => (_config.GameId * 100) + 10;

    private byte[] Packet(IFishPlayer player, uint sub, ReadOnlySpan<byte> body)
    {
        // The head carries the receiver's own seat, so a notice is packed anew for each one. A
        // player without a seat gets 0.
        var seat = Array.IndexOf(_seats, player);
        return ReplyWriter.Game(MessageId, (ushort)_config.GameId, (ushort)Id, (ushort)Math.Max(0, seat), FishMessages.Main, sub, body, player.Uin);
    }

    private void Others(IFishPlayer except, uint sub, ReadOnlySpan<byte> body)
    {
        foreach (var seat in _seats)
        {
            if (seat is not null && seat != except)
            {
                seat.Post(Packet(seat, sub, body));
            }
        }
    }

    private void All(uint sub, ReadOnlySpan<byte> body)
    {
        foreach (var seat in _seats)
        {
            seat?.Post(Packet(seat, sub, body));
        }
    }
}
