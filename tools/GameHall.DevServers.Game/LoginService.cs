/*
 * Answers a login in one pass over the packet body. Login reads the fields at fixed offsets, runs
 * its checks in order and stops at the first that fails; Response then lays out the answer for
 * success and failure alike. The object keeps no state of its own: accounts, wallets, and the time
 * window come from the options passed in.
 */
using System.Security.Cryptography;
using System.Text;
using GameHall.Shell.Common;
using GameHall.Shell.Net;

namespace GameHall.DevServer.Game;

/// <summary>
/// Checks a login request the way the client builds it: the service check code of the head, the
/// time window, the login check code and the dynamic password of a known account. Every failure
/// is answered with a result code.
/// </summary>
public sealed class LoginService(GameServerOptions options)
{
    public const int RequestLength = 562;

    public sealed record Outcome(short Result, uint Uin, byte[] Body);

    public Outcome Login(ClientPacket packet, DateTimeOffset now)
    {
        var b = packet.Bytes;
        var o = packet.BodyOffset;
        // Guards the fixed offsets below; the last field read ends at byte 200.
        if (b.Length - o < RequestLength)
        {
            return Fail(E_ERROR_MSG.E_ERROR_DECODE_FAILED);
        }

        var account = DataParse.BytesToString(b, o, 64);
        var nick = DataParse.BytesToString(b, o + 64, 64);
        var password = b.AsSpan(o + 128, 32);
        var time = DataParse.NetworkToHostOrderToInt32(b, o + 160);
        var checkCode = b.AsSpan(o + 164, 32);
        var type = DataParse.NetworkToHostOrderToInt32(b, o + 196);

        if (!packet.CheckCodeValid)
        {
            return Fail(E_ERROR_MSG.E_ERROR_CODE_OPER_GAME_INVALID_CHECK_CODE);
        }

        // The window is open in both directions: with the default five minutes a difference of 300
        // seconds passes and 301 fails, whether the client's clock is behind or ahead.
        if (Math.Abs(now.ToUnixTimeSeconds() - time) > options.LoginTimeWindow.TotalSeconds)
        {
            return Fail(E_ERROR_MSG.E_ERROR_CODE_OPER_GAME_INVALID_TIME);
        }

        // The code is computed again from the account and time as received, so a request whose
        // name or time no longer matches its code stops here.
        if (!CryptographicOperations.FixedTimeEquals(checkCode, GMUtil.GetCheckCode(account, time, GMUtil.mLoginCheckSecret)))
        {
            return Fail(E_ERROR_MSG.E_ERROR_CODE_OPER_GAME_INVALID_CHECK_CODE);
        }

        var found = options.Accounts.Find(account, type);
        if (found is null)
        {
            return Fail(E_ERROR_MSG.E_ERROR_INVALUE_USER);
        }

        // The password text depends on the request's time, so it is derived anew for each login; a
        // different length also compares as unequal.
        var expected = Encoding.ASCII.GetBytes(GMUtil.GetMd5SDyLoginPasswd(found.Password, time, GMUtil.mLoginSalt));
        if (!CryptographicOperations.FixedTimeEquals(password, expected))
        {
            return Fail(E_ERROR_MSG.E_ERROR_PASSWORD);
        }

        var uin = (uint)found.Uin;
        return new Outcome(0, uin, Response(0, uin, account, nick, LoginTicket.Issue(uin, now), options.Wallets.For(uin).Balance));
    }

    /// <summary>
    /// The ticket still needs 16 bytes here, because Response copies that many and would throw on a
    /// shorter array.
    /// </summary>
    private static Outcome Fail(E_ERROR_MSG code) => new((short)code, 0, Response((short)code, 0, string.Empty, string.Empty, new byte[16]));

    /// <summary>The 356-byte response body, written field by field at its offsets; the wallet money is the fish room's wallet.</summary>
    public static byte[] Response(short result, uint uin, string account, string nick, byte[] loginState, long walletMoney = 100_000)
    {
        var r = new byte[356];
        DataParse.HostToNetworkOrderToInt16(r, 0, result);
        DataParse.HostToNetworkOrderToInt32(r, 2, (int)uin);
        DataParse.StringToBytes(r, 8, "dev server player", 128);
        DataParse.StringToBytes(r, 136, nick, 64);
        // On a failure both money fields stay zero.
        if (result == 0)
        {
            DataParse.HostToNetworkOrderToInt64(r, 204, walletMoney);
            DataParse.HostToNetworkOrderToInt64(r, 212, 5_000);
        }

        DataParse.StringToBytes(r, 232, account, 64);
        DataParse.HostToNetworkOrderToUInt16(r, 316, 1);
        loginState.AsSpan(0, 16).CopyTo(r.AsSpan(336));
        return r;
    }
}
