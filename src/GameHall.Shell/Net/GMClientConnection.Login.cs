using System.Globalization;
using System.Text;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

public sealed partial class GMClientConnection
{
    /// <summary>
    /// Six characters long; LoginNickName returns it as it is, without passing through the cut.
    /// </summary>
    public const string DefaultNickName = "在家排行老六";

    /// <summary>Builds the login request from the account and the configuration and sends it.</summary>
    public void LoginMsg(string? account, string? password, E_ACCOUNT_TYPE loginType, string? nickName, int recomendCode)
    {
        account ??= string.Empty;
        // Init comes before the login state, device identifier and check numbers are set, so that
        // it cannot undo them.
        s_stCSHead.Init();
        var nick = LoginNickName(nickName);
        // A code below 1 gives way to the stored share-link referrer: with recomendCode 0 and
        // "512" stored, referral is 512.
        var referral = recomendCode >= 1 ? recomendCode : StoredNumber(AppConst.Key_RefererID_ShareLink, "0");
        // Takes the code that was passed in, not referral, so a stored referrer alone does not
        // select an invite-code type.
        var type = SentAccountType(loginType, recomendCode);
        Debuger.Log("account ==" + account + " //loginType==" + type + "//nickName ==" + nick);

        var request = CReqOpenLoginMsgPara.CreateNew();
        s_stCSHead.SetSZLoginState();
        s_stCSHead.InitUniqueIdentifier(NetDevice.UniqueIdentifier());
        s_stCSHead.CheckNum_1 = GMUtil.GetRandomNum();
        // The field is a ushort, so the mask keeps the low 16 bits: 0x12345 becomes 0x2345.
        s_stCSHead.CheckNum_2 = (ushort)(GMUtil.GetRandomNum() & 0xFFFF);

        request.m_unType = (int)type;
        request.m_szLoginName = CReqOpenLoginMsgPara.ToField(account, CReqOpenLoginMsgPara.X_SHORT_NAME);
        request.m_szNickName = CReqOpenLoginMsgPara.ToField(nick, CReqOpenLoginMsgPara.X_SHORT_NAME);
        // One clock reading serves the check time, the password value and the check code; a second
        // reading could leave them built on a different time from the one sent.
        var t = GMUtil.GetCurrentTimeStamp();
        request.m_unCheckTime = t;
        var dynamicPassword = GMUtil.GetMd5SDyLoginPasswd(password ?? string.Empty, t, GMUtil.mLoginSalt);
        request.m_szLoginPasswd = CReqOpenLoginMsgPara.ToField(dynamicPassword, CReqOpenLoginMsgPara.MAX_MD5_ARRAY);
        request.m_unAreaID = (ushort)NetConfig.AreaID;
        var sharedAgent = StoredNumber(AppConst.Key_Agentid_ShareLink, "1");
        // Only a stored agent of 2 or more wins. The default "1", or text that parses to 0, falls
        // back to the configured agent.
        request.m_unAgentID = (ushort)(sharedAgent >= 2 ? sharedAgent : NetConfig.AgentID_General);
        // Despite its name, this field carries the referral number; the time goes into
        // m_unCheckTime.
        request.m_unTime = referral;
        request.m_usChannelID = (ushort)NetConfig.ChannelID;
        Debuger.Log("推荐码：" + referral);
        Debuger.Log("代理ID：" + request.m_unAgentID);
        request.m_unCheckCode = GMUtil.GetCheckCode(account, t, GMUtil.mLoginCheckSecret);
        request.m_szDeviceOSType = CReqOpenLoginMsgPara.ToField(AppConst.PlatformPath(), CReqOpenLoginMsgPara.MAX_DEVICE_OS_TYPE_TYPE_LEN);
        request.m_szDeviceOSVersion = CReqOpenLoginMsgPara.ToField(NetConfig.AndroidIndependentCode, CReqOpenLoginMsgPara.MAX_DEVICE_OS_VERSION_LEN);
        var model = NetDevice.Model();
        Debuger.Log("手机型号为：" + model);
        request.m_szDeviceModel = CReqOpenLoginMsgPara.ToField(model, CReqOpenLoginMsgPara.MAX_DEVICE_MODEL_LEN);
        request.m_szPackCode = CReqOpenLoginMsgPara.ToField(NetConfig.PackCode, CReqOpenLoginMsgPara.MAX_MD5_ARRAY);
        Debuger.Log("PackCode：" + NetConfig.PackCode);
        // SendData takes message type, ID and destination from the request, and stamps the check
        // code from the two numbers set above.
        SendData(request);
    }

    /// <summary>After a successful login on the game link: the login state and user ID go into every later head.</summary>
    public void HandleLoginMessage(CRspOpenLoginMsgPara msgpaa)
    {
        s_stCSHead.ResetMIDLength();
        // AsSpan throws when the state array is shorter than MAX_LOGINSTATE_LENGTH, and then
        // neither the saved state nor the user ID is updated.
        msgpaa.m_szLoginState.AsSpan(0, CCSHead.MAX_LOGINSTATE_LENGTH).CopyTo(s_stCSHead.LoginState);
        s_stCSHead.SaveLoginState(msgpaa.m_szLoginState);
        // The low 32 bits are kept without an overflow check, so -1 becomes 4294967295.
        s_stCSHead.Uin = unchecked((uint)msgpaa.m_unUin);
    }

    /// <summary>The broadcast link takes the same login state and user ID with fresh check numbers.</summary>
    public void SetBroadcastHead(CRspOpenLoginMsgPara msgpaa)
    {
        s_stCSHead.Init();
        s_stCSHead.SetSZLoginState();
        s_stCSHead.CheckNum_1 = GMUtil.GetRandomNum();
        s_stCSHead.CheckNum_2 = (ushort)(GMUtil.GetRandomNum() & 0xFFFF);
        s_stCSHead.Uin = unchecked((uint)msgpaa.m_unUin);
    }

    /// <summary>The default name when empty; a name of seven characters or more keeps its first six.</summary>
    internal static string LoginNickName(string? nickName)
    {
        if (string.IsNullOrEmpty(nickName))
        {
            return DefaultNickName;
        }

        // Counts runes, not chars, so a surrogate pair counts once and is not split: seven emoji
        // of two chars each are cut to six whole ones, 12 chars.
        var runes = nickName.EnumerateRunes().ToArray();
        if (runes.Length <= AppConst.NickNameLen)
        {
            return nickName;
        }

        var cut = new StringBuilder();
        foreach (var rune in runes.Take(AppConst.NickNameLen))
        {
            cut.Append(rune.ToString());
        }

        return cut.ToString();
    }

    /// <summary>
    /// The first matching test picks the column, so an independent code of 1 or more beats an
    /// invite code, which beats the agent. With code "0", recomendCode 0 and agent 5, the column is
    /// 3. The normal type has no agent variants and stays as it is for columns 2 and 3; types not
    /// listed pass through unchanged.
    /// </summary>
    internal static E_ACCOUNT_TYPE SentAccountType(E_ACCOUNT_TYPE loginType, int recomendCode)
    {
        var column = ParseNumber(NetConfig.AndroidIndependentCode) >= 1 ? 0
            : recomendCode != 0 ? 1
            : NetConfig.AgentID_General < 2 ? 2
            : 3;
        return loginType switch
        {
            E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO => column switch
            {
                0 => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_API_AUTO_WITH_PROMOTER_ID,
                1 => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO_WITH_INVITE_CODE,
                2 => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO_WITH_BIND_ID,
                _ => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_AUTO_WITH_BIND_ID_NOT_FOLLOW_AGENT,
            },
            E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_THIRD_WEIXIN => column switch
            {
                0 => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_API_THIRD_WEIXIN_WITH_PROMOTER_ID,
                1 => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_THIRD_WEIXIN_WITH_INVITE_CODE,
                2 => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_THIRD_WEIXIN_WITH_BIND_ID,
                _ => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_THIRD_WEIXIN_WITH_BIND_ID_NOT_FOLLOW_AGENT,
            },
            E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL => column switch
            {
                0 => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_API_NORMAL_WITH_PROMOTER_ID,
                1 => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL_WITH_INVITE_CODE,
                _ => E_ACCOUNT_TYPE.E_ACCOUNT_TYPE_NORMAL,
            },
            _ => loginType,
        };
    }

    private static int StoredNumber(string key, string defaultText) => ParseNumber(StoredSettings.GetString(key, defaultText));

    // A stored or configured number that is not a decimal integer counts as 0.
    private static int ParseNumber(string? text)
    {
        // Invariant culture keeps the result independent of the device's language. Surrounding
        // spaces and a sign are accepted; null, "1,000" and the too large "3000000000" fail and
        // count as 0.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        Debuger.LogWarning("--- not a decimal number: \"" + text + "\"");
        return 0;
    }
}
