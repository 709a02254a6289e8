namespace GameHall.Shell.Net;

/// <summary>The message IDs the shell itself knows; every other ID belongs to the scripts.</summary>
public enum E_MSG_ID
{
    MSG_ID_CS_HEARTBEAT = 1108,
    MSG_ID_SC_USER_INFO = 1136,
    MSG_ID_CS_LOGIN_BROAD_TRANSER = 3501,
    MSG_ID_CS_BROADCAST_HEARTBEAT = 3502,
}
