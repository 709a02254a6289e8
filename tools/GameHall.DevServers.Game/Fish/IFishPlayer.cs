namespace GameHall.DevServer.Game.Fish;

/// <summary>A connection that can sit in a fish room: its user and an ordered, non-blocking way to send it packets.</summary>
internal interface IFishPlayer
{
    uint Uin { get; }

    bool LoggedIn { get; }

    void Post(byte[] packet);
}
