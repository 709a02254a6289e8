namespace GameHall.DevServer.Game;

/// <summary>The message IDs of the development servers' demo message set.</summary>
public static class DemoMessages
{
    /// <summary>Hall message: the body comes back unchanged under the same ID.</summary>
    public const int Echo = 9001;

    /// <summary>Broadcast notice, sent every interval: int32 sequence number, then a 128-byte text field.</summary>
    public const int BroadcastNotice = 3503;

    public const int NoticeTextLength = 128;

    /// <summary>Broadcast login answer body: the int16 result code.</summary>
    public const int BroadcastLogin = 3501;

    /// <summary>
    /// The heartbeats: 1108 on the game link, 3502 on the broadcast link, hall messages of type
    /// request. The shell sends one after a quiet interval with a 4-byte sequence number as the
    /// body; both servers answer at once under the same ID, type response, with the body unchanged
    /// (also before a login). A link whose heartbeat goes unanswered is taken for lost.
    /// </summary>
    public const int GameHeartbeat = (int)GameHall.Shell.Net.E_MSG_ID.MSG_ID_CS_HEARTBEAT;

    /// <inheritdoc cref="GameHeartbeat"/>
    public const int BroadcastHeartbeat = (int)GameHall.Shell.Net.E_MSG_ID.MSG_ID_CS_BROADCAST_HEARTBEAT;
}
