using System.Collections.Concurrent;

namespace GameHall.DevServer.Game.Fish;

/// <summary>The wallets of a development game server by user ID; a user's first wallet holds <see cref="StartBalance"/>.</summary>
public sealed class WalletBook
{
    private readonly ConcurrentDictionary<uint, Wallet> _wallets = new();

    public long StartBalance { get; init; } = 100_000;

    public Wallet For(uint uin) => _wallets.GetOrAdd(uin, u => new Wallet(u, StartBalance));

    public bool TryGet(uint uin, out Wallet? wallet) => _wallets.TryGetValue(uin, out wallet);
}
