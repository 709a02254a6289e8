namespace GameHall.DevServer.Game;

/// <summary>Which server a host plays: the game server takes logins, the broadcast server sends notices.</summary>
public enum ServerRole
{
    Game,
    Broadcast,
}
