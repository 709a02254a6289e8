using System.Collections.Concurrent;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.DevServer.Game;

/// <summary>
/// The accounts a development server knows: preset ones with their static passwords, and guest
/// accounts, which register on first login with the guest password derived from their name.
/// </summary>
public sealed class AccountBook
{
    private readonly ConcurrentDictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private int _nextUin = 100000;

    public sealed record Account(string Name, string Password, int Uin);

    /// <summary>Whether an unknown account of a guest type may register on its first login.</summary>
    public bool RegisterGuests { get; init; } = true;

    /// <summary>The static password of a guest account: the static-password hash of the name with itself, so client and server agree without storing anything.</summary>
    public static string GuestPasswordFor(string account) => GMUtil.GetMd5StaticLoginPasswd(account, account, GMUtil.mLoginSalt);

    public Account Add(string name, string password) =>
        _accounts.GetOrAdd(name, n => new Account(n, password, Interlocked.Increment(ref _nextUin)));

    public Account? Find(string name, int accountType)
    {
        if (_accounts.TryGetValue(name, out var account))
        {
            return account;
        }

        return RegisterGuests && IsGuestType(accountType) && name.Length > 0 ? Add(name, GuestPasswordFor(name)) : null;
    }

    private static bool IsGuestType(int type) => type is 1 or 101 or 201 or 301 or 401;
}
