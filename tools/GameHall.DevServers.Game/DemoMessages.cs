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
}
