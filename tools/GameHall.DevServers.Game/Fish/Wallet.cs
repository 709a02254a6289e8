namespace GameHall.DevServer.Game.Fish;

/// <summary>One player's coins with the ledger of everything bet and won; the balance never goes below 0.</summary>
public sealed class Wallet(uint uin, long start)
{
    private readonly Lock _lock = new();
    private long _balance = start;
    private long _bet;
    private long _won;

    public uint Uin { get; } = uin;

    public long Start { get; } = start;

    public long Balance
    {
        get
        {
            lock (_lock)
            {
                return _balance;
            }
        }
    }

    public long TotalBet
    {
        get
        {
            lock (_lock)
            {
                return _bet;
            }
        }
    }

    public long TotalWon
    {
        get
        {
            lock (_lock)
            {
                return _won;
            }
        }
    }

    /// <summary>Takes a bet when the balance covers it; false and no change otherwise.</summary>
    public bool TryBet(long amount, out long balance)
    {
        lock (_lock)
        {
            if (amount <= 0 || amount > _balance)
            {
                balance = _balance;
                return false;
            }

            _balance -= amount;
            _bet += amount;
            balance = _balance;
            return true;
        }
    }

    public long Win(long amount)
    {
        lock (_lock)
        {
            _balance += amount;
            _won += amount;
            return _balance;
        }
    }
}
