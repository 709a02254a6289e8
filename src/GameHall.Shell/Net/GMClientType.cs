namespace GameHall.Shell.Net;

/// <summary>Which server a connection talks to.</summary>
public enum GMClientType
{
    Game = 0,
    Broadcast = 1,
}
