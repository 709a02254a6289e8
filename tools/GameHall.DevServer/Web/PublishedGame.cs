namespace GameHall.DevServer.Web;

/// <summary>One game the operator has published: its ID and the versions its version file announces.</summary>
public sealed record PublishedGame(int GameId, int HallVersion, int ResVersion, int PhoneVersion);
