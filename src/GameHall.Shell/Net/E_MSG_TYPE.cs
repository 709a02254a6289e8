namespace GameHall.Shell.Net;

/// <summary>Values of the message head's MsgType.</summary>
public enum E_MSG_TYPE : ushort
{
    Request = 0,
    Response = 1,
    Notify = 2,
    Ack = 3,
    Internal = 4,
    Broadcast = 5,
}
