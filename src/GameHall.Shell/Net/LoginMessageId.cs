using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>The message ID of the login exchange, chosen by the login protocol switch.</summary>
public static class LoginMessageId
{
    public static int Current =>
        EncryDataDefine.UseNewLoginProtocol ? EncryDataDefine.NEW_MSG_ID_SC_USER_INFO : (int)E_MSG_ID.MSG_ID_SC_USER_INFO;
}
